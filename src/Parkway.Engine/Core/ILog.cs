/*
 * Takes messages at three severities; MemoryLog stores them, RoutineScheduler warns through it.
 */
namespace Parkway.Engine;

public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}
