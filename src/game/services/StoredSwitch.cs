using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// An on/off switch kept in the preferences store and shown by its button's picture. The first creation ever turns
/// it on (a first-launch key remembers that this has run); each press flips it and stores the new state at once.
/// The sound and vibration switches are this, each with its own field names and keys.
/// </summary>
public abstract class StoredSwitch : Behaviour
{
    readonly string stateKey, firstLaunchKey;

    protected StoredSwitch(string stateKey, string firstLaunchKey)
    {
        this.stateKey = stateKey;
        this.firstLaunchKey = firstLaunchKey;
    }

    /// <summary>The switch's own state field.</summary>
    protected abstract bool State { get; set; }
    /// <summary>The button's image and its pictures for on and off.</summary>
    protected abstract (Image? button, Sprite? on, Sprite? off) Picture { get; }

    protected override void Awake()
    {
        if (Prefs.GetInt(firstLaunchKey) == 0)
        {
            Toggle();
            Prefs.SetInt(firstLaunchKey, 1);
        }
    }

    protected override void Start()
    {
        State = Prefs.GetInt(stateKey) != 0;
        ShowPicture();
    }

    protected void Toggle()
    {
        bool was = State;
        State = !was;
        Prefs.SetInt(stateKey, was ? 0 : 1);
        ShowPicture();
    }

    void ShowPicture()
    {
        (Image? button, Sprite? on, Sprite? off) = Picture;
        if (button != null) button.sprite = State ? on : off;
    }
}
