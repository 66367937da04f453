using Kovra.App.Utilities;

namespace Kovra.App.Hub;

/// <summary>
/// Where the hub sends focus requests: a recorder until the tracker registers its own service,
/// so the requests can be seen in tests.
/// </summary>
public sealed class FocusModes : IFocusModeService
{
    private const string Key = "FocusModes.Service";

    public List<FocusMode> Requests { get; } = new();

    public void SetFocusMode(FocusMode mode) => Requests.Add(mode);

    /// <summary>The service of the running world.</summary>
    public static IFocusModeService Current
    {
        get => WorldStatics.GetOrAdd<IFocusModeService>(Key, () => new FocusModes());
        set => WorldStatics.Set(Key, value);
    }
}
