namespace Host.Boot;

/// <summary>Severity of a log line; the values are bit flags.</summary>
[Flags]
public enum LogLevel
{
    DEBUG = 1,
    INFO = 2,
    WARNING = 4,
    ERROR = 8,
    SYS_ERROR = 16,
    SYS_EXCEPTION = 32,
}
