using Kovra.Engine;

namespace Kovra.App.Shell;

/// <summary>The start menu's help panel switch: the help panel and the side menu take turns.</summary>
public sealed class onHelp : Component
{
    public GameObject? help;
    public GameObject? closeMenu;

    public void SupportOn()
    {
        help?.SetActive(true);
        closeMenu?.SetActive(false);
    }

    public void SupportOff()
    {
        help?.SetActive(false);
        closeMenu?.SetActive(true);
    }
}
