namespace Corvane.Engine.Assets;

/// <summary>
/// The addressable assets of a host: templates (builders of object trees) and assets, each at an address and
/// with labels, registered by the player or a test. Loads complete after a number of frames (one unless set),
/// and an address can be made to fail.
/// </summary>
public sealed class AssetCatalog
{
    internal sealed class Entry
    {
        public required string Address;
        public Func<SceneObject?, SceneObject>? Build;
        public Func<object>? Factory;
        public bool MadeByFactory;
        public object? Loaded;
        public int Loads;
        public required string[] Labels;
        public int? Frames;
        public Exception? Failure;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<Entry> _order = [];

    /// <summary>Frames a load takes unless an address sets its own.</summary>
    public int DefaultLoadFrames { get; set; } = 1;

    public void RegisterTemplate(string address, Func<SceneObject?, SceneObject> build, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(build);
        Add(new Entry { Address = address, Build = build, Labels = labels });
    }

    /// <summary>A template object (kept under <see cref="Templates.Holder"/>, say) copied for each instance.</summary>
    public void RegisterTemplate(string address, SceneObject template, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(template);
        RegisterTemplate(address, parent => Templates.Instantiate(template, parent), labels);
    }

    /// <summary>
    /// An asset made on its first load and shared by all loads until every handle is released; then it is
    /// destroyed, and the next load makes a new one.
    /// </summary>
    public void RegisterAsset(string address, Func<object> factory, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(new Entry { Address = address, Factory = factory, MadeByFactory = true, Labels = labels });
    }

    public void RegisterAsset(string address, object asset, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Add(new Entry { Address = address, Factory = () => asset, Labels = labels });
    }

    /// <summary>Loads of this address take this many frames.</summary>
    public void SetLoadFrames(string address, int frames) => Require(address).Frames = Math.Max(0, frames);

    /// <summary>Loads of this address fail with the exception (none: they succeed again).</summary>
    public void SetFailure(string address, Exception? failure) => Require(address).Failure = failure;

    public bool Contains(string address) => _entries.ContainsKey(address);

    /// <summary>How many loads of the address are held and not released.</summary>
    public int LoadCount(string address) => Find(address)?.Loads ?? 0;

    /// <summary>Every address, in the order they were registered.</summary>
    public IReadOnlyList<string> Addresses => _order.Select(e => e.Address).ToList();

    /// <summary>The addresses with a label, in the order they were registered.</summary>
    public IReadOnlyList<string> AddressesWithLabel(string label) =>
        _order.Where(e => e.Labels.Contains(label, StringComparer.Ordinal)).Select(e => e.Address).ToList();

    internal Entry? Find(string address) => _entries.GetValueOrDefault(address);

    internal IEnumerable<Entry> WithLabel(string label) => _order.Where(e => e.Labels.Contains(label, StringComparer.Ordinal));

    internal int FramesFor(Entry? e) => e?.Frames ?? DefaultLoadFrames;

    private void Add(Entry e)
    {
        if (_entries.Remove(e.Address, out var old))
            _order.Remove(old);
        _entries[e.Address] = e;
        _order.Add(e);
    }

    private Entry Require(string address) =>
        _entries.GetValueOrDefault(address) ?? throw new ArgumentException("Nothing is registered at " + address, nameof(address));
}
