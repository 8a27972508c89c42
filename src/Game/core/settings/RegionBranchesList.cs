namespace Quillfrost.Core;

/// <summary>A product's server list by region, written inside the product setting. Shared read-only.</summary>
public sealed class RegionBranchesList
{
    public RegionBranches[] list = [];

    /// <summary>The servers of the languages a branch serves.</summary>
    public sealed class RegionBranches
    {
        /// <summary>Language names the branch serves; empty means any language.</summary>
        public List<string> matchAnyLanguages = [];

        /// <summary>The branch's servers, in preference order.</summary>
        public ServerEntry[] Regions = [];
    }

    /// <summary>One region's servers.</summary>
    public sealed class ServerEntry
    {
        public string locDisplayName = string.Empty;

        public string regionName = string.Empty;

        /// <summary>Host of the region's lobby server.</summary>
        public string regionAddress = string.Empty;

        /// <summary>The address the region's ping is measured against.</summary>
        public string pingAddress = string.Empty;
    }
}
