/*
 * Answers two reflection questions about behaviour types and keeps the answers in static
 * dictionaries, so each costs a lookup after the first time. Scene stores the flags from
 * CallbacksOf on a behaviour when it is attached, and later uses them to choose which callback
 * lists it joins. TryCall serves calls by name and passes sequence methods on to the behaviour's
 * StartSequence.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stillshot.Platform;

/// <summary>Which callbacks a behaviour type overrides, and named parameterless methods, looked up once per type.</summary>
internal static class MethodCache
{
    static readonly ConcurrentDictionary<Type, BehaviourCallbacks> overrides = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> named = new();

    public static BehaviourCallbacks CallbacksOf(Type type) => overrides.GetOrAdd(type, Compute);

    static BehaviourCallbacks Compute(Type type)
    {
        var result = BehaviourCallbacks.None;
        void Check(string method, BehaviourCallbacks flag)
        {
            // Walks from the concrete type up to Behaviour, so an override inherited from an
            // intermediate class counts too: if A overrides Update and B derives from A without
            // overriding it, B still gets the flag.
            for (Type? t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // The base definition tells a real override from a method that merely shares the
                // name or hides the callback with "new".
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) { result |= flag; return; }
            }
        }
        Check(nameof(Behaviour.FixedUpdate), BehaviourCallbacks.FixedUpdate);
        Check(nameof(Behaviour.Update), BehaviourCallbacks.Update);
        Check(nameof(Behaviour.LateUpdate), BehaviourCallbacks.LateUpdate);
        Check(nameof(Behaviour.OnTriggerEnter), BehaviourCallbacks.TriggerEnter);
        Check(nameof(Behaviour.OnTriggerStay), BehaviourCallbacks.TriggerStay);
        Check(nameof(Behaviour.OnTriggerExit), BehaviourCallbacks.TriggerExit);
        Check(nameof(Behaviour.OnCollisionEnter), BehaviourCallbacks.CollisionEnter);
        Check(nameof(Behaviour.OnApplicationPause), BehaviourCallbacks.ApplicationPause);
        Check(nameof(Behaviour.OnApplicationQuit), BehaviourCallbacks.ApplicationQuit);
        return result;
    }

    public static bool TryCall(object target, string methodName)
    {
        MethodInfo? m = named.GetOrAdd((target.GetType(), methodName), static key =>
        {
            // Reflection on a derived type does not return private methods of its bases, hence the
            // search level by level. The most derived match wins, and a miss is cached as null.
            for (Type? t = key.Item1; t != null; t = t.BaseType)
            {
                MethodInfo? found = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (found != null) return found;
            }
            return null;
        });
        if (m == null) return false;
        object? result = m.Invoke(target, null);
        // A named method that is a sequence starts as one.
        if (result is IEnumerator<Wait> routine && target is Behaviour b) b.StartSequence(routine);
        return true;
    }
}
