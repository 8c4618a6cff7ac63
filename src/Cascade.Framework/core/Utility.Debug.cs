using Cascade.Engine;

namespace Cascade.Framework;

public static partial class Utility
{
    /// <summary>
    /// The three log channels: framework "OVFM.", SDK "OVSDK." and game "OV.". A line is the prefix
    /// followed directly by the message, and is written only when its channel's switch is on and
    /// the engine's global log switch is on. The switches are plain flags; any thread may log.
    /// </summary>
    public static class Debug
    {
        /// <summary>Gates <see cref="LogFM"/>.</summary>
        public static bool IsLogFM = true;

        /// <summary>Gates <see cref="LogSDK"/>.</summary>
        public static bool IsLogSDK = true;

        /// <summary>Gates <see cref="Log"/>, <see cref="LogWarning"/> and <see cref="LogError"/>.</summary>
        public static bool IsLogGame = true;

        /// <summary>Framework channel; none writes the prefix alone.</summary>
        public static void LogFM(object? message = null)
        {
            if (IsLogFM && Engine.Log.Enabled)
                Engine.Log.Info("OVFM." + message);
        }

        /// <summary>SDK channel.</summary>
        public static void LogSDK(string? message)
        {
            if (IsLogSDK && Engine.Log.Enabled)
                Engine.Log.Info("OVSDK." + message);
        }

        /// <summary>Game channel, information.</summary>
        public static void Log(string? message)
        {
            if (IsLogGame && Engine.Log.Enabled)
                Engine.Log.Info("OV." + message);
        }

        /// <summary>Game channel, warning.</summary>
        public static void LogWarning(string? message)
        {
            if (IsLogGame && Engine.Log.Enabled)
                Engine.Log.Warning("OV." + message);
        }

        /// <summary>Game channel, error.</summary>
        public static void LogError(string? message)
        {
            if (IsLogGame && Engine.Log.Enabled)
                Engine.Log.Error("OV." + message);
        }

        /// <summary>Switches all three channels off, for release hosts.</summary>
        public static void Release()
        {
            IsLogFM = false;
            IsLogSDK = false;
            IsLogGame = false;
        }
    }
}
