using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>The step's callbacks are raised pair by pair, in the order the pairs' shapes entered the world.</summary>
public class DispatchOrderTests
{
    // Four bodies, then four triggers each over the body opposite it: the trigger search meets the pairs last-first,
    // and the callbacks must still come in pair order (the lower shape's side first), both in the step they begin
    // and in the steps they stay.
    [Fact]
    public void CallbacksComeInPairOrderWhateverOrderThePairsWereFound()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                GameObject b = Make.Box(new Vector3(i * 3, 0, 0), Vector3.One, $"B{i}");
                Make.Body(b, kinematic: true, gravity: false);
                Make.Log(b, log);
            }
            for (int j = 0; j < 4; j++) Make.Log(Make.Box(new Vector3((3 - j) * 3, 0, 0), Vector3.One, $"T{j}", trigger: true), log);
        });
        Assert.True(host.StepUntil(() => log.Count > 0, 1));
        string[] Expected(string kind) => Enumerable.Range(0, 4)
            .SelectMany(i => new[] { $"B{i}.{kind}(T{3 - i})", $"T{3 - i}.{kind}(B{i})" }).ToArray();
        Assert.Equal(Expected("Enter"), log);
        log.Clear();
        Assert.True(host.StepUntil(() => log.Count > 0, 1));
        Assert.Equal(Expected("Stay"), log);
    }
}
