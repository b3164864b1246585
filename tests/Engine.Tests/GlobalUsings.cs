// Engine namespaces that the files of this project use everywhere.
global using Engine.Ui.Fonts;
