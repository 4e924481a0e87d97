using Zorvane.Engine.Templates;

namespace Zorvane.Engine.Tests.UI
{
    public sealed class ComponentTypesTests
    {
        public static TheoryData<string, Type?> Names => new()
        {
            // engine components by plain and full name
            { "Image", typeof(Engine.UI.Image) },
            { "Zorvane.Engine.UI.Image", typeof(Engine.UI.Image) },
            // a component of an assembly that builds on the engine (this one)
            { nameof(DeckLantern), typeof(DeckLantern) },
            { typeof(DeckLantern).FullName!, typeof(DeckLantern) },
            // the same plain name as an engine type: the engine's wins, the full name finds the other
            { typeof(ShadowedName.Image).FullName!, typeof(ShadowedName.Image) },
            // not components, abstract, or from assemblies that cannot hold components
            { nameof(NotAComponent), null },
            { nameof(AbstractLantern), null },
            { "Component", null },
            { "String", null },
            { "System.Object", null },
            { "Microsoft.Extensions.Logging.ILogger", null },
            { "", null },
            { "NoSuchThing", null },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void Finds_component_types_by_plain_or_full_name(string name, Type? expected)
        {
            Assert.Equal(expected, ComponentTypes.Find(name));
            // asked again (answered from the index now)
            Assert.Equal(expected, ComponentTypes.Find(name));
        }

        [Fact]
        public void Written_names_are_plain_unless_ambiguous()
        {
            Assert.Equal("DeckLantern", ComponentTypes.NameOf(typeof(DeckLantern)));
            Assert.Equal("Image", ComponentTypes.NameOf(typeof(Engine.UI.Image)));
            Assert.Equal(typeof(ShadowedName.Image).FullName, ComponentTypes.NameOf(typeof(ShadowedName.Image)));
        }

        [Fact]
        public void A_registered_name_wins_over_the_search()
        {
            ComponentTypes.Register("LanternAlias", typeof(DeckLantern));
            Assert.Equal(typeof(DeckLantern), ComponentTypes.Find("LanternAlias"));
            Assert.Throws<ArgumentException>(() => ComponentTypes.Register("Bad", typeof(NotAComponent)));
        }
    }

    public sealed class DeckLantern : Component;

    public abstract class AbstractLantern : Component;

    public sealed class NotAComponent;
}

namespace Zorvane.Engine.Tests.UI.ShadowedName
{
    public sealed class Image : Component;
}
