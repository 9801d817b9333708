using Tarnwick.Content.City;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.City;

/// <summary>The real city, built once as scene 2 in a headless runtime.</summary>
public sealed class CityFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public CityLayout Layout { get; }
    public List<LogLine> Warnings { get; } = new();

    public CityFixture()
    {
        Log.ToConsole = false;
        // Built outside any test: its own scope keeps other tests' lines out of its warnings.
        Log.BeginScope();
        Log.Written += Grab;
        Host = new HeadlessHost(rt =>
        {
            CityContent.Register(rt);
            rt.Scenes.Load(CityContent.SceneIndex);
        });
        // One frame activates the scene, the next runs its starts and first updates.
        Host.RunFrames(2);
        Layout = Host.Runtime.FindFirst<CityInfo>()?.Layout ?? throw new InvalidOperationException("the city did not build");
        Log.Written -= Grab;
    }

    void Grab(LogLine l) { if (l.Level != LogLevel.Info) Warnings.Add(l); }

    public CityMap Map => Layout.Map;

    public void Dispose() => Host.Dispose();
}
