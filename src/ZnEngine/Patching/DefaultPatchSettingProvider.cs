using Platform.Content;
using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>The base provider: plain <see cref="PatchSettingBase"/> documents and the three places of "patchSetting.json".</summary>
/// <remarks>Main thread only.</remarks>
public class DefaultPatchSettingProvider : IPatchSettingProvider
{
    /// <summary>Base URL of the remote document: the patch host + "/" + the patch-setting path.</summary>
    protected string? m_RemoteUrl;

    public void SetRemoteUrl(string? url) => m_RemoteUrl = url;

    public virtual PatchSettingBase? ConvertFromText(string? text) => ConvertFromText<PatchSettingBase>(text, "[DefaultPatchSettingProvider](ConvertFromText)From Failed:[{0}][{1}]");

    public virtual string? ConvertToText(PatchSettingBase? patchSetting)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(patchSetting);
            return PatchSettingText.Write(patchSetting);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            Logger.LogErrorFormat("[DefaultPatchSettingProvider](ConvertToText)ToJson Failed:[{0}][{1}]", patchSetting, e.Message);
            return null;
        }
    }

    public virtual string GetPatchSettingFileName() => ContentStoreDefine.k_PatchSettingName;

    public virtual string GetPatchSettingLocalPath() => TransformPath(Join(AppPaths.PersistentDataPath, GetPatchSettingFileName()));

    public virtual string GetPatchSettingRemotePath() => Join(m_RemoteUrl, GetPatchSettingFileName());

    public virtual string GetPatchSettingPackPath() => TransformPath(Join(ContentStore.RuntimePath, GetPatchSettingFileName()));

    /// <summary>A fresh <typeparamref name="T"/> with its defaults, overwritten by the members the text has.</summary>
    protected static T? ConvertFromText<T>(string? text, string failureFormat)
        where T : PatchSettingBase, new()
    {
        try
        {
            var document = new T();
            PatchSettingText.Read(document, text);
            return document;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            Logger.LogErrorFormat(failureFormat, Platform.Web.RemoteText.Excerpt(text), e.Message);
            return null;
        }
    }

    /// <summary>Joins with one "/" unless the first part already ends with one.</summary>
    internal static string Join(string? first, string second)
    {
        if (string.IsNullOrEmpty(first))
        {
            return second;
        }

        return first.EndsWith('/') ? first + second : first + "/" + second;
    }

    /// <summary>The path as the content system's internal-id transform (when one is set) rewrites it.</summary>
    private static string TransformPath(string path)
    {
        Func<IResourceLocation, string>? transform = ContentStore.InternalIdTransformFunc;
        if (transform is null)
        {
            return path;
        }

        return transform(new ResourceLocationBase(ContentStoreDefine.k_PatchSettingName, path, "PatchSetting", typeof(string))) ?? path;
    }
}
