using ArLib;

namespace Kovra.App.Catalogue;

/// <summary>The scene's content manager for the catalogue document.</summary>
public sealed class ManagerArLib : XmlManager<MapJournal>
{
}
