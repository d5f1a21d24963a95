using Velk.Platform.Services;

namespace Velk.App.Generation.Update;

/// <summary>An installer that never throws, and whose statuses are those of <see cref="UpdateUiLogic"/>.</summary>
public interface IApkInstaller : IPackageInstaller;
