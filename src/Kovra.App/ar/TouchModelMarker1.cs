using ArLib;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>A template component: a press on the screen (not on a control) fires its animator trigger and plays its sound.</summary>
public sealed class TouchModelMarker1 : Component
{
    public string triggerName = "";
    public Animator? animator;
    public AudioSource? sound;

    protected override void Start()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        sound ??= GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || TouchGestures.IsPointerOverUIObject()) return;
        if (triggerName.Length > 0) animator?.SetTrigger(triggerName);
        sound?.Play();
    }
}
