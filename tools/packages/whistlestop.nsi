; The Windows installer of Whistlestop, built on Linux by tools/package windows with Debian's makensis.
; It installs for the current user only (no administrator is asked for) into %LOCALAPPDATA%\Programs\Whistlestop,
; puts Whistlestop in the Start menu, and registers an uninstaller with Windows' list of programs.
;   Whistlestop-Setup-<version>.exe [/S] [/D=folder]      /S: silent; /D=: where to install (last on the line)
;   uninstall.exe [/S] [/REMOVEDATA]                       the saved games and settings stay unless asked
; Defines given by tools/package: VERSION, NUMERIC_VERSION (four numbers), BUILD (the published win-x64 folder),
; ICON (the .ico file) and OUTFILE.

Unicode true
; A 64-bit installer for a 64-bit game: it runs where the game runs, 32-bit support or not.
Target amd64-unicode
SetCompressor /SOLID lzma
SetCompressorDictSize 32
RequestExecutionLevel user
ManifestDPIAware true

!include MUI2.nsh
!include FileFunc.nsh
!include LogicLib.nsh

!define NAME "Whistlestop"
!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Whistlestop"

Name "${NAME}"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Whistlestop"
InstallDirRegKey HKCU "Software\Whistlestop" "InstallFolder"
BrandingText "${NAME} ${VERSION}"

VIProductVersion "${NUMERIC_VERSION}"
VIFileVersion "${NUMERIC_VERSION}"
VIAddVersionKey /LANG=0 "ProductName" "${NAME}"
VIAddVersionKey /LANG=0 "ProductVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "FileVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "FileDescription" "${NAME} ${VERSION} setup"
VIAddVersionKey /LANG=0 "CompanyName" "Whistlestop developers"
VIAddVersionKey /LANG=0 "LegalCopyright" "Whistlestop developers"

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_ABORTWARNING
!define MUI_FINISHPAGE_RUN "$INSTDIR\whistlestop.exe"
!define MUI_FINISHPAGE_NOREBOOTSUPPORT

!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_COMPONENTS
!insertmacro MUI_UNPAGE_INSTFILES

!insertmacro MUI_LANGUAGE "English"
!insertmacro MUI_LANGUAGE "Czech"

LangString RemoveData ${LANG_ENGLISH} "Saved games and settings"
LangString RemoveData ${LANG_CZECH} "Uložené hry a nastavení"
LangString RemoveDataText ${LANG_ENGLISH} "Also removes the player's progress, settings and stored login ($LOCALAPPDATA\Whistlestop)."
LangString RemoveDataText ${LANG_CZECH} "Smaže i postup hráče, nastavení a uložené přihlášení ($LOCALAPPDATA\Whistlestop)."

Section "Install"
  SetShellVarContext current
  ; A copy from an earlier version goes first, so no file of it is left beside the new one.
  RMDir /r "$INSTDIR"
  SetOutPath "$INSTDIR"
  File /r /x "whistlestop-portal.exe" "${BUILD}\*"
  File "/oname=whistlestop.ico" "${ICON}"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateShortcut "$SMPROGRAMS\Whistlestop.lnk" "$INSTDIR\whistlestop.exe" "" "$INSTDIR\whistlestop.ico" 0

  WriteRegStr HKCU "Software\Whistlestop" "InstallFolder" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "${NAME}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "Whistlestop developers"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\whistlestop.ico"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
  ${GetSize} "$INSTDIR" "/S=0K" $0 $1 $2
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" $0
SectionEnd

Section "un.Whistlestop" UninstallGame
  SectionIn RO
  SetShellVarContext current
  Delete "$SMPROGRAMS\Whistlestop.lnk"
  RMDir /r "$INSTDIR"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
  DeleteRegKey HKCU "Software\Whistlestop"
SectionEnd

; Off unless ticked, or /REMOVEDATA given: uninstalling to reinstall keeps a child's progress.
Section /o "un.$(RemoveData)" UninstallData
  RMDir /r "$LOCALAPPDATA\Whistlestop"
SectionEnd

!insertmacro MUI_UNFUNCTION_DESCRIPTION_BEGIN
  !insertmacro MUI_DESCRIPTION_TEXT ${UninstallData} "$(RemoveDataText)"
!insertmacro MUI_UNFUNCTION_DESCRIPTION_END

Function un.onInit
  ${GetParameters} $0
  ClearErrors
  ${GetOptions} $0 "/REMOVEDATA" $1
  ${IfNot} ${Errors}
    SectionSetFlags ${UninstallData} ${SF_SELECTED}
  ${EndIf}
FunctionEnd
