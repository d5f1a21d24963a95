/*
 * Shows SDL's file dialogs and returns their outcome as tasks. Each call fills a Request with
 * native properties and a filter, and Show passes it to SDL through a GCHandle. SDL later calls
 * OnClosed, which completes the task and frees the handle and the native memory.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Velk.Platform.Services;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

internal sealed unsafe class SdlFileDialogs : IFileDialogs
{
    public Task<string?> ChooseFileToOpen(string title, IReadOnlyList<string> extensions) =>
        Show(SDL_FileDialogType.SDL_FILEDIALOG_OPENFILE, title, new Request(extensions));

    public Task<string?> ChooseFileToSave(string suggestedName)
    {
        // The documents path can come back empty, and then the profile folder is used.
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments) is { Length: > 0 } documents
            ? documents
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // GetExtension keeps the dot, but SDL's pattern takes "png" and not ".png".
        var request = new Request([Path.GetExtension(suggestedName).TrimStart('.')]);
        SDL_SetStringProperty(request.Properties, SDL_PROP_FILE_DIALOG_LOCATION_STRING, Path.Combine(folder, suggestedName));
        return Show(SDL_FileDialogType.SDL_FILEDIALOG_SAVEFILE, "另存为", request);
    }

    private static Task<string?> Show(SDL_FileDialogType type, string title, Request request)
    {
        SDL_SetStringProperty(request.Properties, SDL_PROP_FILE_DIALOG_TITLE_STRING, title);
        SDL_SetPointerProperty(request.Properties, SDL_PROP_FILE_DIALOG_WINDOW_POINTER, (nint)SDL_GL_GetCurrentWindow());
        // The handle keeps the request from being collected while only native code refers to it;
        // OnClosed takes it over and frees it.
        SDL_ShowFileDialogWithProperties(type, &OnClosed, GCHandle.ToIntPtr(GCHandle.Alloc(request)), request.Properties);
        return request.Result.Task;
    }

    // SDL calls this once, on any thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnClosed(nint state, byte** paths, int filter)
    {
        var handle = GCHandle.FromIntPtr(state);
        using var request = (Request)handle.Target!;
        handle.Free();
        // Null paths mean an error, while a list that starts with a null pointer means nothing was
        // chosen and gives a null result. The path is copied here because SDL's list lasts only
        // for the callback.
        if (paths is null)
            request.Result.SetException(new FileDialogUnavailableException(SDL_GetError() ?? "There is no file dialog."));
        else
            request.Result.SetResult(Marshal.PtrToStringUTF8((nint)paths[0]) is { Length: > 0 } path ? path : null);
    }

    /// <summary>Keeps the native filter alive until the dialog has closed.</summary>
    private sealed class Request : IDisposable
    {
        /// <summary>
        /// SDL stores just the pointer, so the filter must sit in memory that the collector does
        /// not move.
        /// </summary>
        private readonly SDL_DialogFileFilter* _filter =
            (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));

        public Request(IReadOnlyList<string> extensions)
        {
            // For png and jpg the label is "PNG, JPG" and the pattern "png;jpg".
            _filter->name = (byte*)Marshal.StringToCoTaskMemUTF8(string.Join(", ", extensions).ToUpperInvariant());
            _filter->pattern = (byte*)Marshal.StringToCoTaskMemUTF8(string.Join(';', extensions));
            SDL_SetPointerProperty(Properties, SDL_PROP_FILE_DIALOG_FILTERS_POINTER, (nint)_filter);
            SDL_SetNumberProperty(Properties, SDL_PROP_FILE_DIALOG_NFILTERS_NUMBER, 1);
        }

        public SDL_PropertiesID Properties { get; } = SDL_CreateProperties();

        /// <summary>
        /// Keeps awaiting code from running inside SDL's callback, before the request is disposed.
        /// </summary>
        public TaskCompletionSource<string?> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Each free matches its allocator: CoTaskMem for the strings, NativeMemory for the filter,
        /// which goes last because it holds their pointers.
        /// </summary>
        public void Dispose()
        {
            SDL_DestroyProperties(Properties);
            Marshal.FreeCoTaskMem((nint)_filter->name);
            Marshal.FreeCoTaskMem((nint)_filter->pattern);
            NativeMemory.Free(_filter);
        }
    }
}
