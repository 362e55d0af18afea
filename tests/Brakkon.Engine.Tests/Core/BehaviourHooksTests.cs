/*
 * Tests how BehaviourHooks.For maps a type to flags for the callbacks it overrides. The nested
 * behaviours cover a direct override, an inherited one, methods that merely share a callback's
 * name, and the plain base class. The theory turns the flags into a space-separated string and
 * compares it with the expected one from Cases.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>Which callbacks the engine calls a behaviour for follows what its classes override, and nothing else.</summary>
public sealed class BehaviourHooksTests
{
    private class Ticks : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private sealed class TicksAndTriggers : Ticks
    {
        protected override void OnTriggerStay(Collider other)
        {
        }

        protected override void LateUpdate()
        {
        }
    }

    // Same names, other shapes or hidden rather than overridden: none of these is a callback.
    private sealed class LookAlikes : Behaviour
    {
        private int _calls;

        public void Update(int frames) => _calls += frames;

        /// <summary>
        /// Hiding with new leaves the base's virtual method without an override, so a lookup by
        /// name alone would wrongly report Start.
        /// </summary>
        public new void Start() => _calls++;

        public void OnApplicationQuit(string why) => _calls += why.Length;
    }

    private sealed class Listens : Behaviour
    {
        protected override void OnApplicationFocus(bool focus)
        {
        }

        protected override void FixedUpdate()
        {
        }
    }

    public static TheoryData<Type, string> Cases => new()
    {
        { typeof(Ticks), "Update" },
        { typeof(TicksAndTriggers), "Update LateUpdate Triggers" },
        { typeof(LookAlikes), "" },
        { typeof(Listens), "FixedUpdate AppEvents" },
        { typeof(Behaviour), "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_type_hears_the_callbacks_it_or_a_base_overrides(Type type, string expected)
    {
        var h = BehaviourHooks.For(type);
        var found = new List<string>();
        // The order of these checks fixes the word order in Cases, for example "Update LateUpdate
        // Triggers"; a type with no flags joins to an empty string.
        if (h.Update) found.Add("Update");
        if (h.LateUpdate) found.Add("LateUpdate");
        if (h.FixedUpdate) found.Add("FixedUpdate");
        if (h.Start) found.Add("Start");
        if (h.Triggers) found.Add("Triggers");
        if (h.AppEvents) found.Add("AppEvents");

        Assert.Equal(expected, string.Join(' ', found));
    }
}
