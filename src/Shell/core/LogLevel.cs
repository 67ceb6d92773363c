namespace Lanternfolk.Shell.Core;

public enum LogLevel
{
    OFF = 1,
    FATAL = 2,
    ERROR = 3,
    INFO = 4,
    DEBUG = 5,
}
