using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>The local wall clock; short dates in the format of the user's region.</summary>
public sealed class DesktopClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    public string ShortDate(DateTime date) => date.ToString("d", Culture);

    public bool TryParseShortDate(string text, out DateTime date)
        => DateTime.TryParseExact(text ?? "", Culture.DateTimeFormat.ShortDatePattern, Culture, DateTimeStyles.None, out date);
}
