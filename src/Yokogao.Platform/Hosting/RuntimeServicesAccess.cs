using Yokogao.Platform.Core;

namespace Yokogao.Platform.Hosting;

/// <summary>The platform's services as a runtime's components reach them.</summary>
public static class RuntimeServicesAccess
{
    extension(Runtime runtime)
    {
        /// <summary>The services the runtime was made with: storage, device, network, fonts, log.</summary>
        // Every runtime's services are the platform's: RuntimeServices can be derived from only here.
        public PlatformServices Services => (PlatformServices)runtime.BaseServices;
    }
}
