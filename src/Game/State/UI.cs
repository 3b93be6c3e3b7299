/*
 * Holds process-wide mutable references through which game code reaches the current scene's
 * objects without looking them up. The fields are public and take no lock, and the class does not
 * check that they have been filled. Because they are static, they outlive a scene: until a rebuild
 * assigns a field again, it still holds the earlier scene's object. The other part of the class
 * reads the record and the title object from here to redraw the title line.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The static registry of shared scene objects, templates, sprite tables, colours, audio players, clips and
/// music loop tables. Filled by <see cref="UIInitializer"/> each time the scene is built.
/// </summary>
public static partial class UI
{
    /// <summary>
    /// Starts as a fresh record, so it is not null even before a scene is built. StateComponent
    /// copies this reference when a component is constructed, so assigning a new record here does
    /// not reach components that already exist; they keep the old one until their own field is set.
    /// </summary>
    public static GameData gameData = new();
    public static Main useMain = null!;
    public static HeroData useHeroData = null!;
    public static FireBullet useFireBullet = null!;
    public static Anima useAnima = null!;
    public static EnemySpawner useEnemySpawner = null!;
    public static Setting useSetting = null!;
    public static Save useSave = null!;
    public static Net useNet = null!;
    public static ADbuff useADbuff = null!;
    public static CountGame useCountGame = null!;
    public static TwoPP useTwoPP = null!;
    public static Template DropItemPrefab = null!;
    public static GameObject GameOverImg = null!;
    public static GameObject StageStartTxt = null!;
    public static Template BombMSGPrefab = null!;
    public static Template DamageTxtPrefab = null!;
    public static GameObject 动画层 = null!;
    public static GameObject 背景覆盖层 = null!;
    public static GameObject BombMSGArea = null!;
    public static GameObject 非战斗显示 = null!;
    public static GameObject 战斗中显示 = null!;
    /// <summary>
    /// ShowTitleWave tests this for null, so calling it before the field is filled does nothing.
    /// </summary>
    public static GameObject TitleWave = null!;
    public static GameObject 战斗开始按钮 = null!;
    public static GameObject 重置按钮 = null!;
    public static GameObject 重置收益 = null!;
    public static GameObject SpeedUpTimeTxt = null!;
    public static GameObject Velmora结界按钮 = null!;
    public static GameObject Velmora结界特效 = null!;
    public static Template BulletBossPrefab = null!;
    public static Sprite None = null!;
    public static Sprite StageClearImg = null!;
    public static Sprite GreyButton = null!;
    public static Sprite YellowButton = null!;
    public static Sprite RedButton = null!;
    public static Sprite GreenButton = null!;
    public static Sprite OrangeButton = null!;
    public static Sprite 暂停 = null!;
    public static Sprite 一速 = null!;
    public static Sprite 二速 = null!;
    public static Sprite QuestionMark = null!;
    public static Color ToDoGrey;
    public static Color ToDoGreen;
    /// <summary>
    /// The sprite arrays start at full length with null slots: index 1 here is in range but gives
    /// null until filled, and index 2 throws.
    /// </summary>
    public static Sprite[] DropItemImg = new Sprite[2];
    public static Sprite[] RoundBulletImg = new Sprite[6];
    public static Sprite[] LaserBulletImg = new Sprite[5];
    public static Sprite[] TriangleBulletImg = new Sprite[3];
    public static Sprite[] BulletBulletImg = new Sprite[4];
    public static Sprite[] KunaiImg = new Sprite[2];
    public static Sprite[] WLaserImg = new Sprite[2];
    public static Sprite[] OvalBulletImg = new Sprite[4];
    public static Sprite[] HeroImg = new Sprite[6];
    public static Sprite[] EMImg = new Sprite[6];
    public static Sprite[] BackgroundImg = new Sprite[3];
    public static Sprite[] CountGameImg = new Sprite[3];
    public static Sprite[] TwoPPGameImg = new Sprite[3];
    public static Sprite[] StatustIcon = new Sprite[2];
    public static Sprite[] EquipIcon = new Sprite[10];
    public static GameObject 回收点 = null!;
    public static Template 传送特效Prefab = null!;
    public static BoxCollider2D BattleArea = null!;
    public static BoxCollider2D BaseTower = null!;
    public static AudioSource audioSource = null!;
    public static AudioSource bgmSource = null!;
    public static AudioClip pauseSound = null!;
    public static AudioClip ItemgetSound = null!;
    public static AudioClip MissSound = null!;
    public static AudioClip LvUpSound = null!;
    public static AudioClip RankUpSound = null!;
    public static AudioClip SE_Coin = null!;
    public static AudioClip SE_Darkness = null!;
    public static AudioClip[] BGM = new AudioClip[6];
    public static AudioClip[] SkillSE = new AudioClip[10];
    /// <summary>
    /// Loop entries read 0 until set. These tables have 10 slots and BGM has 6, so index 7 is valid
    /// here but out of range there.
    /// </summary>
    public static int[] BGMLoopStart = new int[10];
    public static int[] BGMLoopEnd = new int[10];
    /// <summary>
    /// Not tied to any array length: HeroImg is created with 6 slots, so counting up to 12 would
    /// overrun it.
    /// </summary>
    public static int HeroMaxNum = 12;
    public static Vector3 originalPosition = Vector3.Zero;
}
