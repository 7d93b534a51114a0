using Pellamoor.Platform.Services;
using Pellamoor.Shell;

namespace Pellamoor.Discovery;

/// <summary>The report page as the operation sheet sees it: started afresh for one user on each opening.</summary>
public interface IReportPage
{
    void Init(string userId);
}
