namespace Corvane;

/// <summary>What the loader and consumers ask of every service.</summary>
public interface IService
{
    void Load();

    bool IsLoaded { get; }
}
