/*
 * Checks that GameModuleGenerator creates one module from the template that fits the mode: the VR
 * one with an active headset, the flat one without. The test registers a scene holding both
 * templates and the generator, loads it, and looks for the module by tag both before and after
 * frames have run.
 */
using Quorlen.Engine.Scene;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class GameModuleGeneratorTests : IDisposable
{
    private readonly MenuWorld _menu = new();

    public void Dispose() => _menu.Dispose();

    [Theory]
    [InlineData(true, "VR module")]
    [InlineData(false, "2D module")]
    public void Exactly_one_module_is_created_from_the_template_of_the_mode(bool vr, string expected)
    {
        // Set before the scene is loaded, because the generator chooses its template during the
        // load.
        _menu.Input.HeadMountedDisplayActive = vr;
        // The generator acts on creation, so its templates have to be set while the scene is built.
        _menu.Engine.Scenes.Register("Module test", engine =>
        {
            GameObject vrTemplate = engine.CreateTemplate("VR module");
            vrTemplate.Tag = "Module";
            GameObject flatTemplate = engine.CreateTemplate("2D module");
            flatTemplate.Tag = "Module";
            GameModuleGenerator generator = engine.CreateObject("Generator").AddComponent<GameModuleGenerator>();
            generator.moduleVRPrefab = vrTemplate;
            generator.module2DPrefab = flatTemplate;
        });
        _menu.Engine.Scenes.LoadScene("Module test");

        // Created with the scene, before any frame runs.
        Assert.Equal(expected, _menu.Engine.FindWithTag("Module")?.Name);
        _menu.Step(3);

        GameObject? module = _menu.Engine.FindWithTag("Module");
        Assert.NotNull(module);
        Assert.Equal(expected, module.Name);
        // Both templates carry the tag and name looked for, so this tells the created module from
        // its template.
        Assert.False(module.IsTemplate);
        Assert.Equal(1, CountTagged("Module"));
    }

    /// <summary>
    /// FindWithTag returns one object at a time, so each one found is deactivated to let the next
    /// search reach another. All are activated again at the end.
    /// </summary>
    private int CountTagged(string tag)
    {
        int count = 0;
        var found = new List<GameObject>();
        while (_menu.Engine.FindWithTag(tag) is { } obj)
        {
            found.Add(obj);
            obj.SetActive(false);
            count++;
        }
        found.ForEach(o => o.SetActive(true));
        return count;
    }
}
