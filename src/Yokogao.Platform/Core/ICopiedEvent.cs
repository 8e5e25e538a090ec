
namespace Yokogao.Platform.Core;

/// <summary>An event a copied control gets its own copy of, its listeners moved onto the copies.</summary>
internal interface ICopiedEvent
{
    object CopyFor(DelegateRewirer rewirer);
}
