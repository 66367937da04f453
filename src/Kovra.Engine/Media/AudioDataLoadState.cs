/*
 * Stages of a sound load, which AudioClipRequest.loadState derives when polled.
 */
namespace Kovra.Engine.Media;

public enum AudioDataLoadState
{
    Loading,
    Loaded,
    Failed,
}
