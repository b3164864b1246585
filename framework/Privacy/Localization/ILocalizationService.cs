namespace Quorvin.Localization;

/// <summary>The framework's localisation module: translated texts by key. The module itself is not part of this build.</summary>
[ServiceIdentifyingType]
public interface ILocalizationService
{
    bool TryGetString(string key, out string text);
}
