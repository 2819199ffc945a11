/*
 * Checks how ComponentTypes.Find turns a name into a component type. A full name, or a short name
 * that points to one type, gives the type and a null error; otherwise the result is null and the
 * error holds the reason. The pairs of equal short names in the two namespaces at the end supply
 * the clashes that the tests need.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Scenes
{
    public class ComponentTypesTests
    {
        [Theory]
        [InlineData("Probe", typeof(Probe))]
        [InlineData("Engine.Tests.Scenes.Probe", typeof(Probe))]
        [InlineData("Transform", typeof(Transform))]
        [InlineData("Engine.Tests.Scenes.Twins.Second.Twin", typeof(Twins.Second.Twin))]
        public void Types_are_found_by_full_name_or_unique_short_name(string name, Type expected)
        {
            Assert.Equal(expected, ComponentTypes.Find(name, out var error));
            Assert.Null(error);
        }

        [Theory]
        [InlineData("Twin", "ambiguous")]
        [InlineData("NoSuchType", "unknown component type")]
        [InlineData("System.String", "unknown component type")]
        public void Ambiguous_and_unknown_names_give_the_reason(string name, string reason)
        {
            Assert.Null(ComponentTypes.Find(name, out var error));
            Assert.Contains(reason, error);
        }

        [Fact]
        public void A_registered_short_name_wins_over_the_scan()
        {
            // Registration goes through a static class, so it may outlast this test. That is why
            // it has a pair of its own: registering one of the Twin types would settle the name
            // that the test above needs to be ambiguous.
            ComponentTypes.Register(typeof(Twins.First.RegisteredTwin));

            Assert.Equal(typeof(Twins.First.RegisteredTwin), ComponentTypes.Find("RegisteredTwin", out _));
            // A type that is no component is refused at once with an exception, not later through
            // Find's error.
            Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(string)));
        }
    }
}

// Two types of one short name need two namespaces; they stand beside the test that finds them.
#pragma warning disable IDE0130
namespace Engine.Tests.Scenes.Twins.First
{
    public sealed class Twin : Behaviour;
    public sealed class RegisteredTwin : Behaviour;
}

namespace Engine.Tests.Scenes.Twins.Second
{
    public sealed class Twin : Behaviour;
    public sealed class RegisteredTwin : Behaviour;
}
#pragma warning restore IDE0130
