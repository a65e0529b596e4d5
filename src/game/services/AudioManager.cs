using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The sound switch. The state lives in the store under "audio" and is shown by the button's picture; it starts on
/// at first launch ("f_audio" remembers that the first launch has run). The game plays no sound of its own yet.
/// </summary>
public class AudioManager : Behaviour
{
    public const string KeyAudio = "audio";
    public const string KeyFirstAudio = "f_audio";

    public static AudioManager Instance = null!;

    public bool isAudio;
    public Sprite? audioSpr;
    public Sprite? notaudioSpr;
    public Image? audioBtn;

    protected override void Awake()
    {
        Instance = this;
        if (Prefs.GetInt(KeyFirstAudio) == 0)
        {
            SetAudio();
            Prefs.SetInt(KeyFirstAudio, 1);
        }
    }

    protected override void Start()
    {
        isAudio = Prefs.GetInt(KeyAudio) != 0;
        ShowPicture();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    public void SetAudio()
    {
        bool was = isAudio;
        isAudio = !was;
        Prefs.SetInt(KeyAudio, was ? 0 : 1);
        ShowPicture();
    }

    void ShowPicture()
    {
        if (audioBtn != null) audioBtn.sprite = isAudio ? audioSpr : notaudioSpr;
    }
}
