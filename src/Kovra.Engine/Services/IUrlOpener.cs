namespace Kovra.Engine.Services;

/// <summary>Opens an address outside the app.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address was refused.</summary>
    bool Open(string url);
}
