using System.Security.Cryptography;
using System.Text;
using Shell.Services;

namespace Shell.Voice;

/// <summary>The adapters' shared steps for files in the voice folder.</summary>
internal static class VoiceFolder
{
    /// <summary>Creates the folder when missing; a failure is logged and the caller goes on.</summary>
    public static void Ensure(IQAVVoiceEngine engine)
    {
        try
        {
            Directory.CreateDirectory(engine.GetVoicePath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.log("cannot create voice folder, err=" + e.Message);
        }
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits: a file id becomes a safe file name.</summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
