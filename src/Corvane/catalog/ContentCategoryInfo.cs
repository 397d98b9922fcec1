namespace Corvane.ContentApp;

/// <summary>One catalog category: its id (also its lobby page's id), its page template and its entries.</summary>
[Serializable]
public class ContentCategoryInfo
{
    public string ID = "";

    /// <summary>The page template's address, relative to "Pages/".</summary>
    public string PrefabAddress = "";

    public string[] ContentList = [];
}
