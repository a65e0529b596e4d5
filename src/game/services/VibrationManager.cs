using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The vibration switch: "vibration" holds the state, "f_vibration" the first launch. The level manager's haptic
/// impacts play only while it is on.
/// </summary>
public class VibrationManager : StoredSwitch
{
    public const string KeyVibration = "vibration";
    public const string KeyFirstVibration = "f_vibration";

    public static VibrationManager Instance = null!;

    public bool isVibration;
    public Sprite? vibrationSpr;
    public Sprite? notvibrationSpr;
    public Image? vibrationBtn;

    public VibrationManager() : base(KeyVibration, KeyFirstVibration) { }

    protected override bool State { get => isVibration; set => isVibration = value; }
    protected override (Image? button, Sprite? on, Sprite? off) Picture => (vibrationBtn, vibrationSpr, notvibrationSpr);

    protected override void Awake()
    {
        Instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    public void SetVibration() => Toggle();

    /// <summary>Whether haptic impacts may play: the switch's state, or true when there is no switch in the scene.</summary>
    public static bool Allows
    {
        get
        {
            VibrationManager? v = Instance;
            return v == null || v.isVibration;
        }
    }
}
