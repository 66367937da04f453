namespace Kovra.Engine.AR;

/// <summary>
/// Switches off a page target's own preview picture at run time. On a phone the preview is
/// drawn by the tracking SDK's editor mesh; here page objects have none, so the component has
/// nothing to hide. It exists so that page set-up can add it as it would anywhere else.
/// </summary>
public sealed class TurnOffBehaviour : Component
{
    internal override bool HasUpdate => false;
}
