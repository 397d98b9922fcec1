/*
 * Put writes a JSON document with the action under "contents" and its signature under "hash"; Get
 * parses it, serialises the contents again and returns them only if the signature matches. The
 * salt is made on first use and kept in Preferences, so files signed with a salt that has since
 * been lost no longer match. One static lock covers the file work of every instance.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// Campaign actions kept on disk, one file per campaign id, each signed with a salted SHA-256 so that a file
/// changed outside the SDK is refused.
/// </summary>
public sealed class ActionStore
{
    public const string SaltKey = "CDLSDK_ACTIONS_SALT";

    /// <summary>
    /// Static because two stores can share a folder and do share the salt preference. Hash is
    /// called only under this lock, so two threads cannot create different salts at once.
    /// </summary>
    private static readonly object _lock = new();

    private readonly string location;
    private byte[]? salt;

    /// <summary>
    /// Leaves exactly one trailing slash for FileOf to append to: "a/b" and "a/b/" both give
    /// "a/b/42" for campaign 42.
    /// </summary>
    public ActionStore(string location) => this.location = location.TrimEnd('/') + "/";

    private byte[] Salt
    {
        get
        {
            if (salt is not null)
                return salt;
            var stored = Preferences.GetString(SaltKey);
            if (stored.Length > 0)
            {
                try
                {
                    return salt = Convert.FromBase64String(stored);
                }
                catch (FormatException)
                {
                }
            }
            // Reached when no salt is stored or the stored text is not valid Base64. Files signed
            // with an earlier salt are then refused by Get.
            salt = RandomNumberGenerator.GetBytes(32);
            Preferences.SetString(SaltKey, Convert.ToBase64String(salt));
            return salt;
        }
    }

    private string FileOf(long campaignId) => location + campaignId.ToString(CultureInfo.InvariantCulture);

    public void Put(long campaignId, JsonObject action)
    {
        lock (_lock)
        {
            try
            {
                var contents = action.ToJsonString();
                // A JsonNode can have only one parent, so the contents are parsed into a fresh
                // copy and the caller's action stays unattached.
                var document = new JsonObject { ["contents"] = JsonNode.Parse(contents), ["hash"] = Hash(contents) };
                DataFiles.WriteText(FileOf(campaignId), document.ToJsonString(), atomic: true);
            }
            catch (Exception e)
            {
                Logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Unable to serialise action {0} due to {1}", campaignId, e.Message));
            }
        }
    }

    /// <summary>
    /// Returns null for a missing, unreadable or mismatched file. The returned object still has the
    /// parsed document as its parent, so clone it before adding it to another JSON tree.
    /// </summary>
    public JsonObject? Get(long campaignId)
    {
        lock (_lock)
        {
            var file = FileOf(campaignId);
            if (!DataFiles.FileExists(file))
                return null;
            try
            {
                var document = TolerantJson.Parse(DataFiles.ReadText(file))!.AsObject();
                var contents = document["contents"]!.AsObject();
                // The contents are serialised again before hashing, so whitespace in the file does
                // not matter but property order does.
                if ((string?)document["hash"] == Hash(contents.ToJsonString()))
                    return contents;
                Logger.LogWarning("Mismatched hash for action " + campaignId.ToString(CultureInfo.InvariantCulture));
                DataFiles.DeleteFile(file);
                return null;
            }
            catch (Exception e)
            {
                Logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Unable to deserialise action {0} due to {1}", campaignId, e.Message));
                return null;
            }
        }
    }

    public void Remove(long campaignId)
    {
        lock (_lock)
            DataFiles.DeleteFile(FileOf(campaignId));
    }

    public void Clear()
    {
        lock (_lock)
        {
            if (DataFiles.DirectoryExists(location))
                DataFiles.DeleteDirectory(location);
        }
    }

    /// <summary>
    /// Hashes the UTF-8 text followed by the salt: 100 bytes of text and a new 32-byte salt give
    /// 132 bytes. Changing the order or the encoding would make Get reject and delete the files
    /// already stored.
    /// </summary>
    private string Hash(string contents)
    {
        var text = Encoding.UTF8.GetBytes(contents);
        var data = new byte[text.Length + Salt.Length];
        text.CopyTo(data, 0);
        Salt.CopyTo(data, text.Length);
        return Convert.ToBase64String(SHA256.HashData(data));
    }
}
