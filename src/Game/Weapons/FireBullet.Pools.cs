using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class FireBullet
{
    // What the busiest moments of a long run of Lunatic battles reached for one template (a hero's five-way volley
    // over a full wave: 42 orbs; a card's spread: 30), and some more.
    private const int PrefilledNormalShots = 56, PrefilledCardShots = 40, PrefilledBanners = 6;

    /// <summary>
    /// Builds the shots of the heroes fielded ahead, as a battle starts, so that a line-up's first volleys and
    /// cards take them from the pools instead of building them between two frames. A shot's enabling only resets
    /// its own fields, so building one ahead draws no random number and changes no battle. Hero 11's card beam
    /// is left out: it times its own end as it is enabled, which must not run for a shot that only waits.
    /// </summary>
    public void PrefillShots(IReadOnlyList<int> heroSet)
    {
        bool anyCard = false;
        for (int slot = 1; slot < heroSet.Count; slot++)
        {
            int hero = heroSet[slot];
            shotsOf ??= ShotsOfEachHero();
            if (hero <= 0 || hero >= shotsOf.Length) continue;
            var (normal, card) = shotsOf[hero];
            foreach (var template in normal) Prefill(template, PrefilledNormalShots);
            foreach (var template in card) Prefill(template, PrefilledCardShots);
            anyCard = true;
        }
        if (anyCard) Prefill(UI.BombMSGPrefab, PrefilledBanners);
    }

    private void Prefill(Template? template, int count)
    {
        if (template != null) Scene.Pool(template).Prefill(count);
    }

    // The templates each hero's normal attack and spell card take shots from, by hero ID (the beam of hero 3 is
    // one at a time). Made once: the templates are set as the scene is built, before any battle.
    private (Template?[] Normal, Template?[] Card)[]? shotsOf;

    private (Template?[] Normal, Template?[] Card)[] ShotsOfEachHero() =>
    [
        ([], []),
        ([Bullet1Prefab], []),
        ([Bullet2Prefab], [Bomb2Prefab]),
        ([Bullet3BPrefab], []),
        ([Bullet4Prefab], []),
        ([Bullet5Prefab], []),
        ([Bullet6Prefab], [Bullet6BPrefab]),
        ([Bullet7Prefab], [Bomb7Prefab]),
        ([Bullet8Prefab], []),
        ([Bullet9Prefab], [Bomb9Prefab]),
        ([Bullet10Prefab], []),
        ([Bullet11Prefab], []),
        ([Bullet12Prefab], [Bomb12APrefab, Bomb12BPrefab]),
    ];
}
