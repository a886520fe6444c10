/*
 * Checks that a template's CreateRootTransform decides the root transform type for plain copies,
 * placed copies and the prototype, and that a copy remembers its template.
 */
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

public sealed class RectTemplateTests
{
    [Fact]
    public void TemplateWithARectRoot_GivesRectanglesToCopiesAndItsPrototype()
    {
        using var engine = TestEngine.Create();
        var template = new Template("Line", root => root.AddComponent<Text>()) { CreateRootTransform = () => new RectTransform() };
        var copy = engine.Instantiate(template);
        var placed = engine.Instantiate(template, System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity);
        Assert.IsType<RectTransform>(copy.Transform);
        Assert.IsType<RectTransform>(placed.Transform);
        Assert.IsType<RectTransform>(template.Prototype.Transform);
        Assert.Same(template, copy.SourceTemplate);
        // With no factory set, the copy must not get a RectTransform, so the type comes from
        // CreateRootTransform.
        Assert.IsNotType<RectTransform>(engine.Instantiate(new Template("Plain", _ => { })).Transform);
    }
}
