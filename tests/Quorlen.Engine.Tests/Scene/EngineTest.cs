using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

/// <summary>How a component gets into a running engine; each way has its own wake-up path.</summary>
public enum Arrival
{
    AddedToLiveObject,
    ObjectActivatedLater,
    SceneBuild,
    TemplateCopy,
}

/// <summary>
/// A seeded engine with its log captured. Probes write the hooks they get to the log as debug lines,
/// so the journal is the order in which the engine called them.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly LogCapture _capture;
    private int _read;

    protected EngineTest()
    {
        Engine = new GameEngine(seed: 1);
        _capture = Engine.Log.Capture();
    }

    protected GameEngine Engine { get; }

    protected IEnumerable<string> Errors => _capture.Errors;

    protected void Step(int frames = 1) => new FrameDriver(Engine).Step(frames);

    /// <summary>The debug lines written since the last call.</summary>
    protected string[] Journal()
    {
        string[] lines = [.. _capture.Lines.Skip(_read).Where(l => l.Level == LogLevel.Debug).Select(l => l.Message)];
        _read = _capture.Lines.Count;
        return lines;
    }

    protected T Add<T>(string name) where T : Component, new() => Engine.CreateObject(name).AddComponent<T>();

    /// <summary>Brings an object named <paramref name="name"/> holding a <typeparamref name="T"/> to life the given way.</summary>
    protected GameObject Bring<T>(Arrival how, string name) where T : Component, new()
    {
        switch (how)
        {
            case Arrival.AddedToLiveObject:
                {
                    GameObject obj = Engine.CreateObject(name);
                    obj.AddComponent<T>();
                    return obj;
                }
            case Arrival.ObjectActivatedLater:
                {
                    GameObject obj = Engine.CreateObject(name);
                    obj.SetActive(false);
                    obj.AddComponent<T>();
                    obj.SetActive(true);
                    return obj;
                }
            case Arrival.SceneBuild:
                Engine.Scenes.Register("built", e => e.CreateObject(name).AddComponent<T>());
                Engine.Scenes.LoadScene("built");
                return Engine.Objects.Single(o => o.Name == name);
            default:
                {
                    GameObject template = Engine.CreateTemplate(name);
                    template.AddComponent<T>();
                    return Engine.Instantiate(template);
                }
        }
    }

    public void Dispose()
    {
        _capture.Dispose();
        GC.SuppressFinalize(this);
    }
}
