using System.Reflection;
using System.Runtime.CompilerServices;
using Tressvane.Engine;

namespace Tressvane.Client.Tests;

/// <summary>
/// The template loader finds component classes by name among the registered assemblies. The game program
/// registers the widget kit's and the client's; the test process does the same once, before any test runs, so
/// that a test making popups from templates passes alone and in any order.
/// </summary>
internal static class TemplateClasses
{
    [ModuleInitializer]
    internal static void Register()
    {
        Templates.RegisterAssembly(typeof(Tressvane.Ui.UiRoot).Assembly);
        Templates.RegisterAssembly(typeof(Tressvane.Client.Framework.G).Assembly);
    }
}
