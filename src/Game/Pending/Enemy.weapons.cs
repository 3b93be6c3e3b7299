/*
 * Keeps an enemy's status effects as plain fields that the setters overwrite rather than add to,
 * and takes hits through GetDamage until HP runs out.
 */
namespace Wavekeeper.Game;

// Temporary stand-ins until the enemy unit arrives.
public partial class Enemy
{
    public int ID;
    public bool Block;
    public int Big = 1;
    public int Exorcism;
    public float Frozen;
    public float Crazy;
    public int LacerationDamage;
    public bool TeleportImmunity;

    public void GetDamage(int BulletType)
    {
        // A hit after HP has run out must not repeat the removal below.
        if (HP <= 0) return;
        // Takes at least 1, so a computed damage of 0 still wears the enemy down.
        HP -= Math.Max(1, Damage.BulletDamage(BulletType, ID));
        if (HP <= 0)
        {
            TargetEM.enemyList.Remove(this);
            Destroy(gameObject);
        }
    }

    public void SetFrozen(float time) => Frozen = time;
    /// <summary>
    /// The parameter hides the Damage class inside this method.
    /// </summary>
    public void GetLaceration(int Damage) => LacerationDamage = Damage;
    public void GetCrazy(float T, bool IsBomb) => Crazy = T;
    public void GetTeleport() => TeleportImmunity = true;
    public void GetExorcism() => Exorcism = 1;
}
