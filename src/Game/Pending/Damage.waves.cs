using System.Security.Cryptography;
using System.Text;

namespace Wavekeeper.Game;

// Temporary until the battle arithmetic arrives; same rule, so wave tests keep their meaning.
public static partial class Damage
{
    public static int BattleRandomNumber(int Max, int ID)
    {
        string text = $"{gameData.Seed}-{gameData.NowWave}-{gameData.RareEM}{ID}";
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        int v = BitConverter.ToInt32(digest, 0);
        if (!BitConverter.IsLittleEndian) v = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        return Math.Abs(v % Max) + 1;
    }
}
