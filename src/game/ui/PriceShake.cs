using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The answer to a tap the coins cannot pay for: the price shakes sideways for a moment with a short buzz. Real
/// time, so it answers the same in a slowed or stopped world.
/// </summary>
public sealed class PriceShake : Behaviour
{
    public const float Duration = 0.35f;
    const float Amplitude = 18f;
    const float Frequency = 38f;

    public RectTransform target = null!;
    /// <summary>A second piece that moves with the price (the grey cover over a locked price).</summary>
    public RectTransform? also;

    [NotCloned] Vector2 rest, alsoRest;
    [NotCloned] SequenceHandle running;
    [NotCloned] public bool isShaking;

    public void Refuse()
    {
        SoundEffects.Play(GameSounds.Denied);
        if (!isShaking)
        {
            rest = target.anchoredPosition;
            if (also != null) alsoRest = also.anchoredPosition;
        }
        StopSequence(running);
        running = StartSequence(C_Shake());
    }

    IEnumerator<Wait> C_Shake()
    {
        isShaking = true;
        float t = 0f;
        while (t < Duration)
        {
            float fade = 1f - t / Duration;
            var offset = new Vector2(Amplitude * fade * MathF.Sin(t * Frequency), 0);
            target.anchoredPosition = rest + offset;
            if (also != null) also.anchoredPosition = alsoRest + offset;
            yield return Wait.NextFrame;
            t += Time.unscaledDeltaTime;
        }
        Settle();
    }

    void Settle()
    {
        target.anchoredPosition = rest;
        if (also != null) also.anchoredPosition = alsoRest;
        isShaking = false;
    }

    protected override void OnDisable()
    {
        if (isShaking) Settle();
    }
}
