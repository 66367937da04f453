namespace Kovra.App.Map;

/// <summary>
/// One place of the map site, filled from JSON by member name: a member the site leaves out keeps
/// the value given here, a member the record does not know is skipped. Texts stand for "none"
/// with an empty text.
/// </summary>
public class MapItem
{
    public int id;
    public int status;
    public string alias = string.Empty;
    public float rating;
    public float count_vote;
    public double lat;
    public double lon;
    public int sort;
    public int created_at;
    public int updated_at;
    /// <summary>Path of the preview picture on the map site; the site's address goes in front of it.</summary>
    public string previewImg = string.Empty;
    /// <summary>Id of the place's category.</summary>
    public int object_type;
    public string site = string.Empty;
    public string video_youtube = string.Empty;
    public int count_view;
    public string coords = string.Empty;
    public string video_upload = string.Empty;
    public List<string> phone = [];
    public ObjectType objectType = new();
    public MapIcone mapIcone = new();
    public string name = string.Empty;
    public string address = string.Empty;
    public string meta_title = string.Empty;
    public string meta_keywords = string.Empty;
    public string meta_description = string.Empty;
    public string description = string.Empty;
    /// <summary>The place's page on the map site.</summary>
    public string url = string.Empty;
}
