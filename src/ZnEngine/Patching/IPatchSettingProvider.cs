namespace ZnEngine.ResourceManagement;

/// <summary>Converts the patch-setting document to and from text and names its persistent, packed and remote places.</summary>
public interface IPatchSettingProvider
{
    /// <summary>A document of the provider's class filled from <paramref name="text"/>; null (logged) when the text cannot be read.</summary>
    PatchSettingBase? ConvertFromText(string? text);

    /// <summary>The document text; null (logged) when it cannot be written.</summary>
    string? ConvertToText(PatchSettingBase? patchSetting);

    string GetPatchSettingFileName();

    string GetPatchSettingLocalPath();

    string GetPatchSettingRemotePath();

    string GetPatchSettingPackPath();
}
