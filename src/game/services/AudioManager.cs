using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The sound switch: "audio" holds the state, "f_audio" the first launch. Every effect the game plays
/// (<see cref="SoundEffects"/>) is silent while it is off.
/// </summary>
public class AudioManager : StoredSwitch
{
    public const string KeyAudio = "audio";
    public const string KeyFirstAudio = "f_audio";

    public static AudioManager Instance = null!;

    public bool isAudio;
    public Sprite? audioSpr;
    public Sprite? notaudioSpr;
    public Image? audioBtn;

    public AudioManager() : base(KeyAudio, KeyFirstAudio) { }

    protected override bool State { get => isAudio; set => isAudio = value; }
    protected override (Image? button, Sprite? on, Sprite? off) Picture => (audioBtn, audioSpr, notaudioSpr);

    protected override void Awake()
    {
        Instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    public void SetAudio() => Toggle();
}
