namespace Mirelune.Engine.UI;

/// <summary>The widgets' parts of a runtime, as the app and the hosts reach them.</summary>
public static class RuntimeUi
{
    extension(EngineRuntime runtime)
    {
        /// <summary>Which layer has the input: the dialog, ad or panel on top, or the screen.</summary>
        public InputLayers Layers => Of(runtime).Layers;

        /// <summary>What the pointer rests on: the hover look, the hand pointer and tooltips.</summary>
        public PointerHover Hover => Of(runtime).Hover;

        /// <summary>The keyboard focus on the buttons (Tab, Shift+Tab, Enter, Space).</summary>
        public KeyboardFocus Focus => Of(runtime).Focus;

        /// <summary>How text is measured for layout; the window host puts its fonts' metrics here.</summary>
        public ITextMeasure TextMeasure
        {
            get => Of(runtime).TextMeasure;
            set => Of(runtime).TextMeasure = value;
        }
    }

    private static UiStages Of(EngineRuntime runtime) => (UiStages)runtime.Ui;
}
