/*
 * Hands the scene's references, held in public fields, to the static classes UI, Damage and Help,
 * so that static code can reach objects it has no path to. Control runs one way: Awake calls Fill,
 * and Fill assigns field after field, then writes the loop points. The fields therefore have to be
 * set before Awake; a later change to a field reaches the registries only when Fill runs again.
 * Nothing is checked on the way, so an unset reference is passed on as null.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Fills the registry <see cref="UI"/> and hands the state record and the counter labels to Damage and Help.
/// Its Awake runs ahead of every other component's start-up step, on every build of the scene.
/// </summary>
public sealed class UIInitializer : Component
{
    /// <summary>
    /// The registry has to be full before another component's start-up step reads it. A component
    /// given a number below -10000 would start ahead of this one and read UI before Fill has run.
    /// </summary>
    public override int ExecutionOrder => -10000;

    /// <summary>
    /// Unlike the references below, this starts as a new record, so Fill has state to hand over
    /// even when nobody sets the field. UI, Help and Damage all receive this one field; put another
    /// record here before Awake, or call Fill again, so that the three keep to the same state.
    /// </summary>
    public GameData gameData = new();
    /// <summary>
    /// The null! here and below only quiets the compiler: the field stays null until the scene sets
    /// it. The casts in FireBullet test several of these before use, among them UI.audioSource,
    /// UI.BombMSGArea and UI.BombMSGPrefab.
    /// </summary>
    public Main useMain = null!;
    public HeroData useHeroData = null!;
    public FireBullet useFireBullet = null!;
    public Anima useAnima = null!;
    public EnemySpawner useEnemySpawner = null!;
    public Setting useSetting = null!;
    public Save useSave = null!;
    public Net useNet = null!;
    public ADbuff useADbuff = null!;
    public CountGame useCountGame = null!;
    public TwoPP useTwoPP = null!;
    public Template dropItemPrefab = null!;
    public GameObject GameOverImg = null!;
    public GameObject StageStartTxt = null!;
    public Template BombMSGPrefab = null!;
    public Template DamageTxtPrefab = null!;
    public GameObject 动画层 = null!;
    public GameObject 背景覆盖层 = null!;
    public GameObject BombMSGArea = null!;
    public GameObject 非战斗显示 = null!;
    public GameObject 战斗中显示 = null!;
    public GameObject TitleWave = null!;
    public GameObject 战斗开始按钮 = null!;
    public GameObject 重置按钮 = null!;
    public GameObject 重置收益 = null!;
    public GameObject SpeedUpTimeTxt = null!;
    public GameObject Velmora结界按钮 = null!;
    public GameObject Velmora结界特效 = null!;
    public Template BulletBossPrefab = null!;
    public Sprite None = null!;
    public Sprite StageClearImg = null!;
    public Sprite GreyButton = null!;
    public Sprite YellowButton = null!;
    public Sprite RedButton = null!;
    public Sprite GreenButton = null!;
    public Sprite OrangeButton = null!;
    public Sprite 暂停 = null!;
    public Sprite 一速 = null!;
    public Sprite 二速 = null!;
    public Sprite QuestionMark = null!;
    public Color ToDoGrey;
    public Color ToDoGreen;
    /// <summary>
    /// The lengths here and below are starting sizes with empty entries. Where a reader checks its
    /// index against the length, as FireBullet does for UI.LaserBulletImg and UI.TriangleBulletImg,
    /// a shorter array loses a picture instead of throwing.
    /// </summary>
    public Sprite[] dropItemSprites = new Sprite[2];
    public Sprite[] RoundBulletImg = new Sprite[6];
    public Sprite[] LaserBulletImg = new Sprite[5];
    public Sprite[] TriangleBulletImg = new Sprite[3];
    public Sprite[] BulletBulletImg = new Sprite[4];
    public Sprite[] KunaiImg = new Sprite[2];
    public Sprite[] WLaserImg = new Sprite[2];
    public Sprite[] OvalBulletImg = new Sprite[4];
    public Sprite[] HeroImg = new Sprite[6];
    public Sprite[] EMImg = new Sprite[6];
    public Sprite[] BackgroundImg = new Sprite[3];
    public Sprite[] CountGameImg = new Sprite[3];
    public Sprite[] TwoPPGameImg = new Sprite[3];
    public Sprite[] StatustIcon = new Sprite[2];
    public Sprite[] EquipIcon = new Sprite[10];
    public GameObject 回收点 = null!;
    public Template 传送特效Prefab = null!;
    public BoxCollider2D BattleArea = null!;
    public BoxCollider2D BaseTower = null!;
    public AudioClip pauseSound = null!;
    public AudioClip itemGetSound = null!;
    public AudioClip MissSound = null!;
    public AudioClip LvUpSound = null!;
    public AudioClip RankUpSound = null!;
    public AudioClip SE_Coin = null!;
    public AudioClip SE_Darkness = null!;
    public AudioSource audioSource = null!;
    public AudioSource bgmSource = null!;
    public AudioClip[] BGM = new AudioClip[6];
    /// <summary>
    /// A cast plays the entry whose index is the hero's ID. At this length of 10 the IDs 0 to 9
    /// have an entry, and a hero with an ID of 10 or above casts without a sound.
    /// </summary>
    public AudioClip[] SkillSE = new AudioClip[10];

    // Counter labels for Damage.
    public GameObject LifeSlider = null!;
    public GameObject LifeTxt = null!;
    public GameObject SpellCardSlider = null!;
    public GameObject SpellCardTxt = null!;
    public GameObject PowerTxt = null!;
    public GameObject ScoreTxt = null!;
    public GameObject FullGrid = null!;
    public GameObject CoinGrid = null!;
    public GameObject FullTxt = null!;
    public GameObject CoinTxt = null!;

    // Popup objects for Help.
    public GameObject helpPanel = null!;
    public GameObject helpPanelTxt = null!;
    public GameObject helpPanelTxt2 = null!;
    public GameObject TeachPanel = null!;
    public GameObject TeachPanelTxt = null!;

    /// <summary>
    /// Each row holds an index and the two values stored under it, with Start below End. The first
    /// row sets UI.BGMLoopStart[3] to 1430093 and UI.BGMLoopEnd[3] to 5311317. A new row needs an
    /// Id that both tables accept.
    /// </summary>
    private static readonly (int Id, int Start, int End)[] LoopPoints =
    {
        (3, 1430093, 5311317),
        (4, 2384267, 5910542),
        (5, 1595957, 4241165),
        (7, 695052, 8375705),
        (9, 174861, 5518359),
    };

    /// <summary>
    /// Fill is public as well, so code that replaces a field after start-up can call it to publish
    /// the new value.
    /// </summary>
    protected override void Awake() => Fill();

    /// <summary>Copies every field into the registry, in the registry's order.</summary>
    public void Fill()
    {
        UI.gameData = gameData;
        Help.gameData = gameData;
        Damage.gameData = gameData;
        // The static helpers reach the scene's services through these.
        Damage.Random = Services.Random;
        // Help takes the scene of the component that ran Fill last, so a rebuilt scene replaces
        // the old one here.
        Help.scene = Scene;

        // No line in this list reads back what an earlier one wrote, so a new entry may stand
        // anywhere in it. A new reference needs a field above, a member in UI and a line here.
        UI.useMain = useMain;
        UI.useHeroData = useHeroData;
        UI.useFireBullet = useFireBullet;
        UI.useAnima = useAnima;
        UI.useEnemySpawner = useEnemySpawner;
        UI.useSetting = useSetting;
        UI.useSave = useSave;
        UI.useNet = useNet;
        UI.useADbuff = useADbuff;
        UI.useCountGame = useCountGame;
        UI.useTwoPP = useTwoPP;
        // The names differ here: dropItemPrefab fills UI.DropItemPrefab, and further down
        // dropItemSprites fills UI.DropItemImg and itemGetSound fills UI.ItemgetSound.
        UI.DropItemPrefab = dropItemPrefab;
        UI.GameOverImg = GameOverImg;
        UI.StageStartTxt = StageStartTxt;
        UI.BombMSGPrefab = BombMSGPrefab;
        UI.DamageTxtPrefab = DamageTxtPrefab;
        UI.动画层 = 动画层;
        UI.背景覆盖层 = 背景覆盖层;
        UI.BombMSGArea = BombMSGArea;
        UI.非战斗显示 = 非战斗显示;
        UI.战斗中显示 = 战斗中显示;
        UI.TitleWave = TitleWave;
        UI.战斗开始按钮 = 战斗开始按钮;
        UI.重置按钮 = 重置按钮;
        UI.重置收益 = 重置收益;
        UI.SpeedUpTimeTxt = SpeedUpTimeTxt;
        UI.Velmora结界按钮 = Velmora结界按钮;
        UI.Velmora结界特效 = Velmora结界特效;
        UI.BulletBossPrefab = BulletBossPrefab;
        UI.None = None;
        UI.StageClearImg = StageClearImg;
        UI.GreyButton = GreyButton;
        UI.YellowButton = YellowButton;
        UI.RedButton = RedButton;
        UI.GreenButton = GreenButton;
        UI.OrangeButton = OrangeButton;
        UI.暂停 = 暂停;
        UI.一速 = 一速;
        UI.二速 = 二速;
        UI.QuestionMark = QuestionMark;
        UI.ToDoGrey = ToDoGrey;
        UI.ToDoGreen = ToDoGreen;
        UI.DropItemImg = dropItemSprites;
        UI.RoundBulletImg = RoundBulletImg;
        UI.LaserBulletImg = LaserBulletImg;
        UI.TriangleBulletImg = TriangleBulletImg;
        UI.BulletBulletImg = BulletBulletImg;
        UI.KunaiImg = KunaiImg;
        UI.WLaserImg = WLaserImg;
        UI.OvalBulletImg = OvalBulletImg;
        UI.HeroImg = HeroImg;
        UI.EMImg = EMImg;
        UI.BackgroundImg = BackgroundImg;
        UI.CountGameImg = CountGameImg;
        UI.TwoPPGameImg = TwoPPGameImg;
        UI.StatustIcon = StatustIcon;
        UI.EquipIcon = EquipIcon;
        UI.回收点 = 回收点;
        UI.传送特效Prefab = 传送特效Prefab;
        UI.BattleArea = BattleArea;
        UI.BaseTower = BaseTower;
        UI.audioSource = audioSource;
        UI.bgmSource = bgmSource;
        UI.pauseSound = pauseSound;
        UI.ItemgetSound = itemGetSound;
        UI.MissSound = MissSound;
        UI.LvUpSound = LvUpSound;
        UI.RankUpSound = RankUpSound;
        UI.SE_Coin = SE_Coin;
        UI.SE_Darkness = SE_Darkness;
        UI.BGM = BGM;
        UI.SkillSE = SkillSE;

        Damage.LifeSlider = LifeSlider;
        Damage.LifeTxt = LifeTxt;
        Damage.SpellCardSlider = SpellCardSlider;
        Damage.SpellCardTxt = SpellCardTxt;
        Damage.PowerTxt = PowerTxt;
        Damage.ScoreTxt = ScoreTxt;
        Damage.FullGrid = FullGrid;
        Damage.CoinGrid = CoinGrid;
        Damage.FullTxt = FullTxt;
        Damage.CoinTxt = CoinTxt;

        Help.helpPanel = helpPanel;
        Help.helpPanelTxt = helpPanelTxt;
        Help.helpPanelTxt2 = helpPanelTxt2;
        Help.TeachPanel = TeachPanel;
        Help.TeachPanelTxt = TeachPanelTxt;

        // Writes only the ids in the table; an entry under another id keeps what UI already holds.
        foreach (var (id, start, end) in LoopPoints)
        {
            UI.BGMLoopStart[id] = start;
            UI.BGMLoopEnd[id] = end;
        }
    }
}
