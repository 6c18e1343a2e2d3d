using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The portrait main screen's shared record: the panel it opens with and the comic chapter shown.</summary>
public static class GUIModel
{
    public static CurrentView current_view { get => PerLoop<CommonState>.Current.MainScreenView; set => PerLoop<CommonState>.Current.MainScreenView = value; }

    public static int _comic_chapter { get => PerLoop<CommonState>.Current.ComicChapter; set => PerLoop<CommonState>.Current.ComicChapter = value; }
}
