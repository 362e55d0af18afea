using System.Security.Cryptography;
using System.Text.Json;

namespace Brakkon;

/// <summary>
/// Brings up, on a spare core, the two libraries the main thread needs first and pays most for on first use: the
/// JSON reader (the store key, the settings and every data file) and the system's AES (every stored value). The
/// main thread meanwhile parses the options and makes the host; when it gets there the code is loaded and ready.
/// Only throwaway values are touched: no game state, nothing that needs waiting for.
/// </summary>
internal static class LibraryWarmUp
{
    private static readonly byte[] s_document = """{"a":{"b":"c"},"d":[1,true]}"""u8.ToArray();

    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Library warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            using (var document = JsonDocument.Parse(s_document, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
            {
                _ = document.RootElement.TryGetProperty("a", out var a) && a.TryGetProperty("b", out var b) ? b.GetString() : null;
            }

            using var aes = Aes.Create();
            aes.Key = new byte[16];
            _ = aes.EncryptCbc(new byte[16], new byte[16], PaddingMode.PKCS7);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or JsonException)
        {
            // Nothing depends on it: the main thread then simply pays the first use itself, and reports what fails.
        }
    }
}
