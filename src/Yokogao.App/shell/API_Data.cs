using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>Marks the object that holds the API's data in a scene; it has no behaviour.</summary>
public sealed class API_Data : Behaviour
{
}
