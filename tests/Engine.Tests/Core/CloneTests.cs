/*
 * Instantiating an object copies its children and components and redirects references to objects
 * inside the template to their copies, while references to outside objects stay as they were.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>Copies of template objects: references held in structs (method bindings) follow the copy like plain references.</summary>
public class CloneTests
{
    [Fact]
    public void A_binding_that_targets_an_object_of_the_template_targets_the_copy_in_the_copy()
    {
        var rt = new Runtime();
        var row = rt.CreateObject("Row");
        var button = rt.CreateObject("Button", row);
        var outside = rt.CreateObject("Outside");
        var rowProbe = row.AddComponent<Probe>();
        var p = button.AddComponent<Probe>();
        // The target is the button's parent, so it lies inside the template. The argument is held
        // as text and reaches the method as the number 7.
        p.Click = new MethodBinding(row, nameof(Probe.Clicked), ArgKind.Int, "7");
        p.Items = [new ProbeItem { Target = outside }];

        var copy = rt.Instantiate(row);
        var copied = copy.FindChild("Button")!.GetComponent<Probe>()!;
        Assert.Same(copy, copied.Click.Target);
        Assert.Equal(nameof(Probe.Clicked), copied.Click.Method);
        Assert.Same(outside, copied.Items[0].Target);
        // The template's own binding must be left untouched by the copying.
        Assert.Same(row, p.Click.Target);

        copied.Click.Invoke();
        Assert.Equal(1, copy.GetComponent<Probe>()!.Clicks);
        Assert.Equal(7, copy.GetComponent<Probe>()!.LastArg);
        Assert.Equal(0, rowProbe.Clicks);
    }
}
