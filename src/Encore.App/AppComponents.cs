using System.Reflection;

namespace Encore.App;

/// <summary>The assembly that holds the app's components, for hosts that load scenes naming them.</summary>
public static class AppComponents
{
    public static Assembly Assembly => typeof(AppComponents).Assembly;
}
