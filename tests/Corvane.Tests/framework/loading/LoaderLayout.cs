using System.Globalization;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Loading;

/// <summary>A service whose loading the layout text decides: at once, some frames later, never, or by throwing.</summary>
public sealed class ProbeService : Service
{
    public int CompleteAfterFrames;

    public bool Throws;

    public long LoadFrame { get; private set; } = -1;

    public override void Load()
    {
        LoadFrame = Time.FrameCount;
        if (Throws)
            throw new InvalidOperationException("probe failed");
        if (CompleteAfterFrames == 0)
            base.Load();
    }

    protected override void OnFrame()
    {
        if (LoadFrame >= 0 && CompleteAfterFrames > 0 && !IsLoaded && Time.FrameCount >= LoadFrame + CompleteAfterFrames)
            ServiceLoadingComplete();
    }
}

/// <summary>
/// Builds the loader's root from text: "S1" loads at once, "S1+2" two frames after its load, "S1!" never,
/// "S1x" throws; "W2" is a marker with a 2 s limit; "W0&amp;S2" is a marker child that also carries a service.
/// </summary>
public sealed class LoaderLayout
{
    public Dictionary<string, ProbeService> Probes { get; } = [];

    public List<(int Done, int Total)> Chunks { get; } = [];

    public Loader? Loader { get; private set; }

    public SceneObject? Root { get; private set; }

    public void Build(string layout, Action<SceneObject>? addMore = null, Action<Loader>? settings = null)
    {
        var root = new SceneObject("Loader", active: false);
        foreach (var token in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var child = new SceneObject(token, root, active: false);
            foreach (var part in token.Split('&'))
            {
                if (part[0] == 'W')
                    child.AddComponent<LoaderWait>(w => w.timeLimit = float.Parse(part[1..], CultureInfo.InvariantCulture));
                else
                    AddProbe(child, part);
            }
        }
        addMore?.Invoke(root);
        Loader = root.AddComponent(settings);
        Loader.ChunkLoadedEvent += (done, total) => Chunks.Add((done, total));
        Root = root;
        // Activated last, as a scene wakes its objects only once all of them exist.
        root.SetActive(true);
    }

    private void AddProbe(SceneObject child, string part)
    {
        var name = part.TrimEnd('!', 'x').Split('+')[0];
        child.Name = name;
        Probes[name] = child.AddComponent<ProbeService>(p =>
        {
            p.Throws = part.EndsWith('x');
            p.CompleteAfterFrames = part.EndsWith('!') ? -1 : part.Contains('+') ? int.Parse(part.Split('+')[1], CultureInfo.InvariantCulture) : 0;
        });
    }

    public string LoadFrames() =>
        string.Join(" ", Probes.Where(p => p.Value.LoadFrame >= 0).Select(p => p.Key + "@" + p.Value.LoadFrame));
}
