namespace ZnEngine.ResourceManagement;

/// <summary>Constant names of the patch store.</summary>
public static class ContentStoreDefine
{
    /// <summary>File name of the patch-setting document, the same in the persistent, packed and remote places.</summary>
    public const string k_PatchSettingName = "patchSetting.json";
}
