using Wavekeeper.Game;

namespace Wavekeeper.Bench;

/// <summary>
/// What the battle did, folded into one number (FNV-1a over 64 bits): after every step the count of listed
/// enemies and each one's place and HP, bit for bit, in the list's order; at the end the totals and the next
/// random draw (which differs if any draw was made more or fewer times). Equal hashes before and after a change
/// mean the battle went the same way, step by step.
/// </summary>
public sealed class ResultHash
{
    private const ulong Prime = 1099511628211;
    public ulong Value { get; private set; } = 14695981039346656037;

    private void Add(ulong word)
    {
        var v = Value;
        for (int i = 0; i < 8; i++)
        {
            v ^= (byte)(word >> (i * 8));
            v *= Prime;
        }
        Value = v;
    }

    private void Add(float f) => Add((ulong)BitConverter.SingleToUInt32Bits(f));

    public void Step()
    {
        var list = TargetEM.enemyList;
        Add((ulong)list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var p = e.transform.position;
            Add(p.X);
            Add(p.Y);
            Add(e.HP);
        }
    }

    public void Finish(int kills, int escapes, int casts, long damage, int laps, int wins, float nextDraw)
    {
        Add((ulong)kills);
        Add((ulong)escapes);
        Add((ulong)casts);
        Add((ulong)damage);
        Add((ulong)laps);
        Add((ulong)wins);
        Add(nextDraw);
    }
}
