using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public static partial class Help
{
    /// <summary>A second button of the help popup that leads somewhere (hidden unless a message offers it).</summary>
    public static Button? helpPanelLink;
    /// <summary>The popup's own close button, moved aside while the link shows.</summary>
    public static GameObject? helpPanelClose;
    private static Action? linkAction;

    /// <summary>Shows the help popup with a button that closes it and then does <paramref name="link"/>.</summary>
    public static void GetHelpWithLink(string helpText, string caption, Action link)
    {
        Show(helpPanel, helpPanelTxt, helpText);
        ShowLink(caption, link);
    }

    /// <summary>The link button's press: the popup closes first, so what the link opens is on top.</summary>
    public static void FollowLink()
    {
        var action = linkAction;
        helpPanel?.SetActive(false);
        ShowLink(null, null);
        action?.Invoke();
    }

    private static void ShowLink(string? caption, Action? link)
    {
        linkAction = link;
        if (helpPanelLink == null) return;
        bool shown = link != null;
        helpPanelLink.gameObject.SetActive(shown);
        var text = helpPanelLink.GetComponentInChildren<Label>(true);
        if (text != null && caption != null) text.text = caption;
        if (helpPanelClose != null)
        {
            var p = helpPanelClose.transform.localPosition;
            helpPanelClose.transform.localPosition = new Vector3(shown ? -200 : 0, p.Y, p.Z);
        }
    }
}
