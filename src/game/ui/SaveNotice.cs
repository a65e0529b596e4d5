using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;

namespace Stillshot.Game;

/// <summary>
/// Tells the player, once a run, that progress is not being saved (the save could not be read and is left alone, or
/// another copy of the game holds the data folder): a strip at the top of the screen for a few seconds.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const float ShowSeconds = 6f;

    public GameObject strip = null!;
    public Text reasonText = null!;

    // Once per engine: a scene reload must not show it again.
    static Engine? shownFor;

    public static bool Showing { get; private set; }

    protected override void Start()
    {
        Preferences prefs = Engine.Current.Prefs;
        if (!prefs.SavingDisabled || shownFor == Engine.Current) return;
        shownFor = Engine.Current;
        reasonText.text = prefs.NotSavingReason!.ToUpperInvariant();
        strip.SetActive(true);
        Showing = true;
        StartSequence(C_Hide());
    }

    protected override void OnDestroy() => Showing = false;

    IEnumerator<Wait> C_Hide()
    {
        yield return Wait.ForRealSeconds(ShowSeconds);
        strip.SetActive(false);
        Showing = false;
    }

    public static SaveNotice Build()
    {
        SaveNotice notice = OverlayCanvas<SaveNotice>("SaveNotice", 90);
        GameObject strip = Layer(notice.gameObject, "Strip");
        // Above the upgrade cards, clear of the top bar and of the play prompt.
        Image card = Panel(strip, "Card", Bottom, new Vector2(0, 570), new Vector2(960, 190), PanelDark, 40);
        Label(card.gameObject, "Title", "PROGRESS IS NOT BEING SAVED", Top, new Vector2(0, -55), new Vector2(900, 80), 54, GoldText);
        notice.reasonText = Label(card.gameObject, "Reason", "", Bottom, new Vector2(0, 50), new Vector2(900, 60), 36, new Color(0.75f, 0.82f, 1f));
        notice.strip = strip;
        strip.SetActive(false);
        return notice;
    }
}
