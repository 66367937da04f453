/*
 * Takes event names and screen changes and reports no result back.
 */
namespace Kovra.Engine.Services;

public interface IAnalytics
{
    void LogEvent(string name);
    void SetCurrentScreen(string screenName, string screenClass);
}
