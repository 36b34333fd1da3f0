using System.Collections;
using Engine;

namespace Game.SB.Scripts
{
    /// <summary>
    /// The fight's delayed actions run as routines on one kept object. Once that object has been destroyed no new
    /// one is made for the running engine, and nothing more is delayed.
    /// </summary>
    public sealed class Timer : Behaviour
    {
        public const string ObjectName = "FightTimer";

        // Per engine: the timer of a running host and whether it has been destroyed for good.
        private static readonly ContextLocal<Timer?> instance = new();
        private static readonly ContextLocal<bool> destroyed = new();

        /// <summary>The timer; made on first use, none once it has been destroyed.</summary>
        public static Timer? Instance
        {
            get
            {
                if (destroyed.Value) return null;
                if (instance.Value is { IsAlive: true } timer) return timer;
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                instance.Value = go.AddComponent<Timer>();
                return instance.Value;
            }
        }

        /// <summary>Whether the timer of this engine has been destroyed.</summary>
        public static bool IsDestroyed => destroyed.Value;

        /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> scaled seconds.</summary>
        public Routine StartDelay(float seconds, Action? action) => StartRoutine(DelayRoutine(seconds, action));

        public static IEnumerator DelayRoutine(float seconds, Action? action)
        {
            yield return new WaitForSeconds(seconds);
            action?.Invoke();
        }

        protected override void OnDestroy()
        {
            destroyed.Value = true;
            if (ReferenceEquals(instance.Value, this)) instance.Value = null;
        }
    }
}

namespace Game.SB
{
    /// <summary>
    /// The delayed actions started for each owner (the scene, a bar), so that an owner going away can stop its own.
    /// Handles stay listed after their routines end, until the owner stops them all.
    /// </summary>
    public static class RoutineRegistry
    {
        // Per engine: the owners' handles.
        private static readonly ContextLocal<Dictionary<object, List<Routine>>> owners = new(static () => new(ReferenceEqualityComparer.Instance));

        /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> scaled seconds; none once the timer is gone.</summary>
        public static Routine? Delay(object owner, float seconds, Action action)
        {
            ArgumentNullException.ThrowIfNull(owner);
            if (Scripts.Timer.Instance is not { } timer) return null;
            if (!owners.Value.TryGetValue(owner, out var list)) owners.Value[owner] = list = [];
            var handle = timer.StartDelay(seconds, action);
            list.Add(handle);
            return handle;
        }

        /// <summary>Stops every delayed action of <paramref name="owner"/> and forgets the owner.</summary>
        public static void StopAll(object owner)
        {
            ArgumentNullException.ThrowIfNull(owner);
            if (!owners.Value.Remove(owner, out var list)) return;
            if (Scripts.Timer.IsDestroyed) return;
            foreach (var routine in list)
                if (routine.Owner.IsAlive) routine.Owner.StopRoutine(routine);
        }
    }
}
