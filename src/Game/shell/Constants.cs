namespace Roomlock.Game;

/// <summary>Named strings shared by the game: tag names, a scene name and a content path.</summary>
public static class Constants
{
    public const string UNTAGGED = "Untagged";
    public const string ITEMS = "Items";
    public const string EVENTS = "Events";
    public const string CODE = "Code";
    public const string MOVE = "Move";

    public const string MAIN_SCENE_IN_ASSET_NAME = "MainAssetScene";

    public const string ASSET_BUNDLES_BUILD_PATH = "AssetBundles";
}
