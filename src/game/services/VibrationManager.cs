using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The vibration switch, twin of <see cref="AudioManager"/>: "vibration" holds the state, "f_vibration" the first
/// launch. The level manager's haptic impacts play only while it is on.
/// </summary>
public class VibrationManager : Behaviour
{
    public const string KeyVibration = "vibration";
    public const string KeyFirstVibration = "f_vibration";

    public static VibrationManager Instance = null!;

    public bool isVibration;
    public Sprite? vibrationSpr;
    public Sprite? notvibrationSpr;
    public Image? vibrationBtn;

    protected override void Awake()
    {
        Instance = this;
        if (Prefs.GetInt(KeyFirstVibration) == 0)
        {
            SetVibration();
            Prefs.SetInt(KeyFirstVibration, 1);
        }
    }

    protected override void Start()
    {
        isVibration = Prefs.GetInt(KeyVibration) != 0;
        ShowPicture();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    public void SetVibration()
    {
        bool was = isVibration;
        isVibration = !was;
        Prefs.SetInt(KeyVibration, was ? 0 : 1);
        ShowPicture();
    }

    /// <summary>Whether haptic impacts may play: the switch's state, or true when there is no switch in the scene.</summary>
    public static bool Allows
    {
        get
        {
            VibrationManager? v = Instance;
            return v == null || v.isVibration;
        }
    }

    void ShowPicture()
    {
        if (vibrationBtn != null) vibrationBtn.sprite = isVibration ? vibrationSpr : notvibrationSpr;
    }
}
