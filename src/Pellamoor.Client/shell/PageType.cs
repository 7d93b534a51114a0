namespace Pellamoor.Shell;

/// <summary>The four main pages of the bottom menu.</summary>
public enum PageType
{
    MainPage = 0,
    ActivePage = 1,
    MessagePage = 2,
    MyPage = 3,
}
