using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The feedback the level manager provides to everyone: haptics, camera shake, pooled effects, the slow-motion dip,
/// the praise banner and delayed destruction. Gates and waits count scaled time, so while the player aims they
/// last longer in real time.
/// </summary>
public partial class GameManager
{
    public bool isVibration;
    public bool isShakeCamera;
    public bool isSlowMotion;
    public bool isCongratulation;
    public int congratulationIndex;
    public Animator? congratulationAnimator;
    public Sprite[] congratulationSprites = Array.Empty<Sprite>();

    public const float VibrationGate = 0.5f;
    public const float ShakeGate = 0.5f;
    public const int CongratulationKills = 20;
    public const float CongratulationShowTime = 2f;
    // The dip bottoms out here; a long frame must not push the scale below it (or below zero).
    public const float SlowMotionLow = 0.4f;

    public void VibrationUpgrade() => LightImpact();

    public void Vibration()
    {
        if (isVibration) return;
        StartSequence(C_Vibration());
    }

    IEnumerator<Wait> C_Vibration()
    {
        LightImpact();
        isVibration = true;
        yield return Wait.ForSeconds(VibrationGate);
        isVibration = false;
    }

    // Impacts follow the vibration switch (on when there is no switch in the scene).
    static void LightImpact() { if (VibrationManager.Allows) Engine.Current.Haptics.LightImpact(); }

    public void ShakeCamera()
    {
        if (isShakeCamera) return;
        StartSequence(C_ShakeCamera());
    }

    IEnumerator<Wait> C_ShakeCamera()
    {
        Camera? cam = Camera.main;
        // The shake-strength setting scales the strength; off means no shake at all.
        float k = GameSettings.ShakeScale;
        if (cam != null && k > 0) Tween.ShakePosition(cam.transform, 0.8f, 0.65f * k, 65, 90f, false, true);
        isShakeCamera = true;
        yield return Wait.ForSeconds(ShakeGate);
        isShakeCamera = false;
    }

    public void RedZoneEffect(Vector3 _position) =>
        ShowPooled(PoolManager.NameObject.RedZone, new Vector3(_position.X, 0.08f, _position.Z), 5f);

    public void RedExplosionEffect(Vector3 _position) =>
        ShowPooled(PoolManager.NameObject.RedExplosion, new Vector3(_position.X, 0.75f, _position.Z), 2f);

    public void DetructionEffect(Vector3 _position) =>
        ShowPooled(PoolManager.NameObject.DestructionEffect, new Vector3(_position.X, 1f, _position.Z), 1.6f);

    public void CoinEffect(Vector3 _position) => ShowPooled(PoolManager.NameObject.CoinEffect, _position, 2f);

    void ShowPooled(PoolManager.NameObject kind, Vector3 position, float time)
    {
        GameObject? obj = PoolManager.Instance?.GetObject(kind);
        if (obj == null) return;
        obj.transform.position = position;
        ShownEffect show = spareShows.Count > 0 ? spareShows.Pop() : new ShownEffect(spareShows);
        StartSequence(show.Begin(obj, time));
    }

    // A fight shows dozens of effects a second: their timers are handed back when they end and used again.
    [NotCloned] readonly Stack<ShownEffect> spareShows = new();

    /// <summary>Activates an effect, waits its time (scaled), deactivates it: a timer used again and again.</summary>
    sealed class ShownEffect : BeginThenEnd
    {
        readonly Stack<ShownEffect> spares;
        GameObject? shown;
        float seconds;

        public ShownEffect(Stack<ShownEffect> spares) { this.spares = spares; }

        public IEnumerator<Wait> Begin(GameObject obj, float time)
        {
            shown = obj;
            seconds = time;
            return Restart();
        }

        protected override Wait Begin()
        {
            shown?.SetActive(true);
            return Wait.ForSeconds(seconds);
        }

        // Deactivating hands the effect back to the pool.
        protected override void End() => shown?.SetActive(false);

        // Ended or stopped, the timer goes back to the spares.
        public override void Dispose()
        {
            base.Dispose();
            if (shown == null) return;
            shown = null;
            spares.Push(this);
        }
    }

    /// <summary>Where the camera looks besides the archer (the last boss falling); none in ordinary play.</summary>
    [NotCloned] public Vector3? cameraFocus;
    /// <summary>The last boss's finisher holds the time scale; the archer's aim leaves it alone meanwhile.</summary>
    [NotCloned] public bool isFinisher;
    public const float FinisherSeconds = 1.3f;
    public const float FinisherTimeScale = 0.25f;

    /// <summary>
    /// The last boss of a level falls in slow motion, framed between the archer and itself, with a burst of its
    /// own. Real time; the completion that follows runs at full speed.
    /// </summary>
    public void BossFinisher(Vector3 _position)
    {
        if (isFinisher) return;
        StartSequence(C_BossFinisher(_position));
    }

    IEnumerator<Wait> C_BossFinisher(Vector3 at)
    {
        isFinisher = true;
        cameraFocus = at;
        Log.Info("the last boss falls: finisher");
        Tween.Kill(PlayerMove.TimeScaleId);
        Tween.Kill(PlayerMove.FixedDeltaTimeId);
        Time.timeScale = FinisherTimeScale;
        Time.fixedDeltaTime = PlayerMove.NormalFixedDeltaTime * FinisherTimeScale;
        // The burst keeps its colour; the vignette and a slight lean hold the eye on the fall.
        SlowMotionLook.Instance?.FreezeFrame(FinisherSeconds * 0.7f, 0.15f, 1.04f);
        SoundEffects.Play(GameSounds.BigHit);
        RedExplosionEffect(at);
        RedExplosionEffect(at + new Vector3(1.6f, 0, 0.8f));
        RedExplosionEffect(at + new Vector3(-1.4f, 0, -0.9f));
        CoinEffect(at + new Vector3(0, 1.5f, 0));
        ShakeCamera();
        yield return Wait.ForRealSeconds(FinisherSeconds * 0.5f);
        RedExplosionEffect(at + new Vector3(0.3f, 0, 1.6f));
        SoundEffects.Play(GameSounds.Death);
        yield return Wait.ForRealSeconds(FinisherSeconds * 0.5f);
        Time.timeScale = 1f;
        Time.fixedDeltaTime = PlayerMove.NormalFixedDeltaTime;
        isFinisher = false;
    }

    public void SlowMotion()
    {
        if (isSlowMotion) return;
        StartSequence(C_SLowMotion());
    }

    IEnumerator<Wait> C_SLowMotion()
    {
        isSlowMotion = true;
        yield return Wait.ForSeconds(0.1f);
        float n = 1f;
        do
        {
            n = MathF.Max(n - 2f * Time.unscaledDeltaTime, SlowMotionLow);
            Time.timeScale = n;
            yield return Wait.NextFrame;
        } while (n > SlowMotionLow);
        yield return Wait.ForSeconds(0.06f);
        while (n < 1f)
        {
            n += Time.unscaledDeltaTime;
            Time.timeScale = n;
            yield return Wait.NextFrame;
        }
        isSlowMotion = false;
    }

    public void UpdateCongratulation() => StartSequence(C_UpdateCongratulation());

    public IEnumerator<Wait> C_UpdateCongratulation()
    {
        // Kills made while the banner shows are not counted.
        if (isCongratulation) yield break;
        congratulationIndex++;
        if (congratulationIndex >= CongratulationKills) StartSequence(C_Congratulation());
        yield return Wait.ForSeconds(1f);
        congratulationIndex--;
    }

    public void Congratulation() => StartSequence(C_Congratulation());

    IEnumerator<Wait> C_Congratulation()
    {
        if (isCongratulation) yield break;
        if (congratulationAnimator != null)
        {
            Transform banner = congratulationAnimator.transform;
            Image? picture = banner.childCount > 0 ? banner.GetChild(0).GetComponent<Image>() : null;
            if (picture != null && congratulationSprites.Length > 0)
                picture.sprite = congratulationSprites[Rand.Range(0, congratulationSprites.Length)];
            congratulationAnimator.SetTrigger("Active");
        }
        isCongratulation = true;
        yield return Wait.ForSeconds(CongratulationShowTime);
        isCongratulation = false;
    }

    public void DestroyObjectAfter(GameObject _obj, float _time) => StartSequence(C_DestroyObjectAfter(_obj, _time));

    IEnumerator<Wait> C_DestroyObjectAfter(GameObject _obj, float _time)
    {
        yield return Wait.ForSeconds(_time);
        GameObject.Destroy(_obj);
    }
}
