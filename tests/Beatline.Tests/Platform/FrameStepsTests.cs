/*
 * Checks that FrameSteps.Of reports, as a pair, whether a component type really overrides
 * Component's Update and LateUpdate. The small classes below cover the ways a method of the right
 * name can appear: overridden, inherited, hidden, overloaded or declared in a new virtual slot.
 * Their bodies are empty because only the declarations matter.
 */
using Beatline.Platform;

namespace Beatline.Tests.Platform;

/// <summary>Which frame steps the engine calls a component type for: its own overrides and inherited ones only.</summary>
public class FrameStepsTests
{
    private sealed class Neither : Component
    {
        protected override void Start() { }
    }

    private sealed class UpdateOnly : Component
    {
        protected override void Update() { }
    }

    private sealed class LateOnly : Component
    {
        protected override void LateUpdate() { }
    }

    private abstract class MiddleUpdates : Component
    {
        protected override void Update() { }
    }

    private sealed class InheritsUpdate : MiddleUpdates
    {
        protected override void LateUpdate() { }
    }

    // A hiding method is never called by the engine, but the override it hides is.
    private class HidesInheritedUpdate : MiddleUpdates
    {
        protected new void Update() { }
        /// <summary>
        /// Shares the name but takes a parameter, so it is an overload and must not count as a
        /// LateUpdate step.
        /// </summary>
        private void LateUpdate(int frames) => _ = frames;
    }

    private class NewSlot : Component
    {
        protected new virtual void Update() { }
    }

    /// <summary>
    /// This override fills the slot that NewSlot opened, not the one Component declared. A call
    /// through Component doesn't reach it, so the expected answer is false although the class says
    /// override.
    /// </summary>
    private sealed class OverridesNewSlot : NewSlot
    {
        protected override void Update() { }
    }

    public static TheoryData<Type, bool, bool> Cases => new()
    {
        { typeof(Neither), false, false },
        { typeof(UpdateOnly), true, false },
        { typeof(LateOnly), false, true },
        { typeof(InheritsUpdate), true, true },
        { typeof(HidesInheritedUpdate), true, false },
        { typeof(OverridesNewSlot), false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_type_has_the_steps_it_or_a_base_class_overrides(Type type, bool update, bool lateUpdate)
    {
        Assert.Equal((update, lateUpdate), FrameSteps.Of(type));
    }
}
