/*
 * Fills the engine's ComponentRegistry in one pass, pairing each listed class with a string key,
 * then lets LocalisedComponentKinds add its own. It keeps no state here; the registry holds the
 * result.
 */
using ArLib;
using Kovra.App.Shell;
using Kovra.Engine.Bundles;

namespace Kovra.App.Ar;

/// <summary>The app's component kinds that effect bundles may name, joined to the engine's registry at start-up.</summary>
public static class AppComponentKinds
{
    /// <summary>
    /// Nothing here runs by itself, so the call has to come before these names are looked up. A new
    /// kind needs its own line in this list.
    /// </summary>
    public static void RegisterAll()
    {
        // The key comes from nameof, so it is the bare class name without a namespace, here
        // "RotationAndScaleObject". Renaming the class changes the key too, and bundle data still
        // holding the old name would no longer match.
        ComponentRegistry.Register<RotationAndScaleObject>(nameof(RotationAndScaleObject));
        ComponentRegistry.Register<MoveScripts>(nameof(MoveScripts));
        ComponentRegistry.Register<PositionAndScaleObject>(nameof(PositionAndScaleObject));
        ComponentRegistry.Register<MarkerlessTouch>(nameof(MarkerlessTouch));
        ComponentRegistry.Register<ZoomObjectTouch>(nameof(ZoomObjectTouch));
        ComponentRegistry.Register<MoverScript>(nameof(MoverScript));
        ComponentRegistry.Register<TouchModelMarker>(nameof(TouchModelMarker));
        ComponentRegistry.Register<TouchModelMarker1>(nameof(TouchModelMarker1));
        ComponentRegistry.Register<ObjectRotation>(nameof(ObjectRotation));
        ComponentRegistry.Register<LoadAnimationScript>(nameof(LoadAnimationScript));
        ComponentRegistry.Register<AnimatorTextLoading>(nameof(AnimatorTextLoading));
        ComponentRegistry.Register<PlayTheVideo>(nameof(PlayTheVideo));
        ComponentRegistry.Register<VideoPlayerHelper>(nameof(VideoPlayerHelper));
        ComponentRegistry.Register<VideoButtonPlay>(nameof(VideoButtonPlay));
        ComponentRegistry.Register<VideoProgressBar>(nameof(VideoProgressBar));
        ComponentRegistry.Register<VideoSlider>(nameof(VideoSlider));
        ComponentRegistry.Register<ProgressBarVideo>(nameof(ProgressBarVideo));
        ComponentRegistry.Register<PlayPause>(nameof(PlayPause));
        ComponentRegistry.Register<PlayPauseButton>(nameof(PlayPauseButton));
        ComponentRegistry.Register<LoadingAnimation>(nameof(LoadingAnimation));
        Localisation.LocalisedComponentKinds.RegisterAll();
    }
}
